namespace Chromavelle.Engine.Platform;

/// <summary>What a daily reminder shows, and when: <see cref="Hour"/>:<see cref="Minute"/> local time.</summary>
public sealed record DailyReminder(int Hour, int Minute, string Title, string Text, string Action);
