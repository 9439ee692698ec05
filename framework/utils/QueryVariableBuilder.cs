namespace Korvane.Utils;

/// <summary>
/// Builds a <see cref="QueryVariable{T}"/> of read-only constants by chained calls:
/// <c>new QueryVariableBuilder&lt;float&gt;().AddConditional(2f, isTouch).Fallback(1f).QueryVariable</c>.
/// </summary>
public class QueryVariableBuilder<T>
{
    private readonly QueryVariable<T> queryVariable = new(null, Array.Empty<ConditionalVariable<T>>());

    public QueryVariable<T> QueryVariable => queryVariable;

    /// <summary>Appends <paramref name="value"/>, answered while <paramref name="condition"/> holds (no fallback of its own).</summary>
    public QueryVariableBuilder<T> AddConditional(T value, Func<bool> condition)
    {
        var entry = new ConditionalVariable<T>(new ConditionalVariable<T>.Variable(value), null, condition);
        queryVariable.Append(entry);
        return this;
    }

    /// <summary>The value answered when no condition holds.</summary>
    public QueryVariableBuilder<T> Fallback(T value)
    {
        queryVariable.FallbackVariable = new ConditionalVariable<T>.Variable(value);
        return this;
    }

    public QueryVariableBuilder<T> StaticCache(bool staticCache)
    {
        queryVariable.StaticCache = staticCache;
        return this;
    }
}
