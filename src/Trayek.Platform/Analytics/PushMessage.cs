namespace Trayek.Platform.Analytics;

/// <summary>A push message: its data and, when it has one, the notification's title and body.</summary>
public sealed record PushMessage(string? NotificationTitle, string? NotificationBody)
{
    /// <summary>True when the message carries a notification part.</summary>
    public bool HasNotification => NotificationTitle != null || NotificationBody != null;
}
