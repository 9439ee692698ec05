/// <summary>An inclusive range of numbers.</summary>
public readonly record struct NumberRange(float Min, float Max)
{
    public bool Contains(float value) => value >= Min && value <= Max;

    /// <summary>"from Min to Max", as an error line says it.</summary>
    public override string ToString() => FormattableString.Invariant($"from {Min:0.###} to {Max:0.###}");
}
