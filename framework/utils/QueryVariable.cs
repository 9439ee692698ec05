namespace Korvane.Utils;

/// <summary>
/// An ordered list of conditional values answering with the true value of the first whose condition
/// holds, else with the fallback. Every query remembers its answer; with <see cref="StaticCache"/> set,
/// reads and writes use that remembered answer without asking any condition until <see cref="ClearCache"/>.
/// Every listed variable needs a condition, and a query where none holds needs a fallback: either
/// missing fails at the query. Not thread-safe.
/// </summary>
public class QueryVariable<T>
{
    private readonly List<ConditionalVariable<T>> variables;
    private ConditionalVariable<T>.Variable? fallbackVariable;
    private ConditionalVariable<T>.Variable? staticCachedValue;

    /// <summary>Answer from the remembered choice instead of querying. Default false.</summary>
    public bool StaticCache;

    public QueryVariable(ConditionalVariable<T>.Variable? fallbackValue, IEnumerable<ConditionalVariable<T>> variables)
    {
        fallbackVariable = fallbackValue;
        this.variables = new List<ConditionalVariable<T>>(variables);
    }

    public QueryVariable(ConditionalVariable<T>.Variable? fallbackValue, params ConditionalVariable<T>[] variables)
        : this(fallbackValue, (IEnumerable<ConditionalVariable<T>>)variables)
    {
    }

    public IReadOnlyList<ConditionalVariable<T>> Variables => variables;

    public ConditionalVariable<T>.Variable? FallbackVariable { get => fallbackVariable; set => fallbackVariable = value; }

    public T Value
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>
    /// Asks the conditions in order and returns the first holding one's true value, else the fallback;
    /// the conditional variables' own fallbacks are never used. The answer is remembered either way.
    /// </summary>
    public ConditionalVariable<T>.Variable? GetVariable()
    {
        ConditionalVariable<T>.Variable? answer = fallbackVariable;
        for (int i = 0; i < variables.Count; i++)
        {
            ConditionalVariable<T> candidate = variables[i];
            Func<bool> condition = candidate.Condition
                ?? throw new InvalidOperationException($"query variable entry {i} has no condition");
            if (condition())
            {
                answer = candidate.TrueValue;
                break;
            }
        }

        staticCachedValue = answer;
        return answer;
    }

    internal void Append(ConditionalVariable<T> entry) => variables.Add(entry);

    /// <summary>Forgets the remembered answer, so the next read queries again.</summary>
    public void ClearCache() => staticCachedValue = null;

    private ConditionalVariable<T>.Variable Current =>
        (StaticCache && staticCachedValue != null ? staticCachedValue : GetVariable())
        ?? throw new InvalidOperationException("query variable: no condition holds and no fallback is set");
}
