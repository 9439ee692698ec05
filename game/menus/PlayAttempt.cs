/// <summary>One attempt at a level: which level (its catalogue number from 1 and name), how it ended, how long it took, when it ended.</summary>
public sealed record PlayAttempt(int LevelNumber, string LevelName, bool Won, float Seconds, DateTimeOffset When);
