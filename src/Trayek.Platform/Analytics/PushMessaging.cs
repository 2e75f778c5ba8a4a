using System;

namespace Trayek.Platform.Analytics;

/// <summary>Push messages. The desktop stand-in never receives any; <see cref="Deliver"/> lets a host or test raise one.</summary>
public static class PushMessaging
{
    /// <summary>Raised with a new messaging token.</summary>
    public static event Action<string>? TokenReceived;
    /// <summary>Raised for each message received while the app runs.</summary>
    public static event Action<PushMessage>? MessageReceived;

    /// <summary>Raises <see cref="MessageReceived"/> (on the calling thread, which must be the main thread).</summary>
    public static void Deliver(PushMessage message) => MessageReceived?.Invoke(message);

    /// <summary>Raises <see cref="TokenReceived"/>.</summary>
    public static void DeliverToken(string token) => TokenReceived?.Invoke(token);
}
