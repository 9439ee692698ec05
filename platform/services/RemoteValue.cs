namespace Services;

/// <summary>One remote setting, parsed once when the document arrives so reads cost a lookup only.</summary>
internal readonly record struct RemoteValue(double Number, string? Text)
{
    public bool IsNumber => Text is null;

    public static RemoteValue FromNumber(double number) => new(number, null);

    public static RemoteValue FromText(string text) => new(0, text);
}
