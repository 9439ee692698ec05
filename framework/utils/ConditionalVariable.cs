namespace Korvane.Utils;

/// <summary>
/// One of two values, chosen by a predicate at every read and every write: the true value while the
/// condition holds (a null condition counts as holding), the fallback value otherwise. Not thread-safe.
/// </summary>
public partial class ConditionalVariable<T>
{
    private Variable trueValue;
    private Variable? fallbackValue;
    private readonly Func<bool>? condition;

    public ConditionalVariable(Variable trueValue, Variable? fallbackValue, Func<bool>? condition)
    {
        this.trueValue = trueValue;
        this.fallbackValue = fallbackValue;
        this.condition = condition;
    }

    /// <summary>Wraps both values as read-only constants.</summary>
    public ConditionalVariable(T trueValue, T fallbackValue, Func<bool>? condition)
        : this(new Variable(trueValue), new Variable(fallbackValue), condition)
    {
    }

    /// <summary>Reads or writes the variable the condition picks, asking the condition each time.</summary>
    public T Value
    {
        get => Chosen.Value;
        set => Chosen.Value = value;
    }

    public Func<bool>? Condition => condition;

    public Variable? FallbackValue { get => fallbackValue; set => fallbackValue = value; }

    public Variable TrueValue { get => trueValue; set => trueValue = value; }

    private Variable Chosen => condition == null || condition()
        ? trueValue
        : fallbackValue ?? throw new InvalidOperationException("conditional variable: the condition is false and there is no fallback value");
}
