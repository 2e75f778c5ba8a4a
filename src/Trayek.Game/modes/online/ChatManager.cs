using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Modes.Online;

/// <summary>
/// The room chat. A line goes to the master client, which relays it to everyone with the sender's nickname
/// taken from the room's record of the sender (never from the arguments); the newcomer line takes the same road.
/// </summary>
public class ChatManager : Behaviour
{
    /// <summary>Most characters of one chat line; longer lines are cut.</summary>
    public const int MaxLineChars = 160;
    /// <summary>Most lines kept in the chat log; older lines drop off the top.</summary>
    public const int MaxLogLines = 60;

    /// <summary>Scroll view of the log.</summary>
    public ScrollRect? myScrollRect;
    /// <summary>The chat input.</summary>
    public InputField? TextSend;
    /// <summary>The chat log.</summary>
    public Text? TextChat;
    /// <summary>The last line.</summary>
    public Text? TextPlayer;
    /// <summary>Whether the chat input is taken as focused.</summary>
    [NonSerialized] public bool isSelect;

    [NonSerialized] WordFilter? wordFilter;
    [NonSerialized] NetworkView? networkView;
    [NonSerialized] int logLines;

    /// <summary>The chat's scene network view.</summary>
    public NetworkView? View => networkView;

    /// <inheritdoc/>
    protected override void Awake()
    {
        wordFilter = GetComponent<WordFilter>();
        networkView = GetComponent<NetworkView>();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (TextSend == null) return;
        bool enter = Input.GetKeyDown(KeyCode.Return);
        string text = TextSend.text;
        if (enter && !isSelect)
        {
            Focus(true);
        }
        else if (enter && text.Length > 0)
        {
            isSelect = false;
            string filtered = Filter(text);
            Focus(false);
            sendChatOfMaster(filtered);
            TextSend.text = "";
        }
        else if (enter)
        {
            isSelect = false;
            Focus(false);
            TextSend.text = "";
        }
        else if (!isSelect && text.Length > 0)
        {
            Focus(true);
        }
    }

    /// <summary>A click on the chat input marks it selected.</summary>
    public void SelectInputByClick() => isSelect = true;

    /// <summary>The send button: sends the filtered text of the input.</summary>
    public void sendChatOfMasterViaBtn() => sendChatOfMaster(Filter(TextSend != null ? TextSend.text : ""));

    /// <summary>Sends a line to the master client for relaying; nothing for an empty line.</summary>
    public void sendChatOfMaster(string msg)
    {
        msg = Cap(msg);
        if (msg.Length == 0) return;
        RemoteCalls.Send(networkView, RemoteCalls.SendChatMaster, RoomNetwork.IsMasterClient, msg, RoomNetwork.NickName);
        if (TextSend != null) TextSend.text = "";
    }

    /// <summary>Announces the local player (its nickname is read from the service, whatever <paramref name="pse"/> holds).</summary>
    public void SendMsgConnection(string pse) =>
        RemoteCalls.Send(networkView, RemoteCalls.SendMsgConnectionMaster, RoomNetwork.NickName);

    /// <summary>On the master client: relays a line to everyone, filtered again, with the sender's own nickname.</summary>
    [RemoteCall]
    public void sendChatMaster(bool master, string msg, string pse, RemoteCall call)
    {
        if (!RoomNetwork.IsMasterClient || call.Sender is not { } sender) return;
        string line = Cap(Filter(msg ?? ""));
        if (line.Length == 0) return;
        RemoteCalls.Send(networkView, RemoteCalls.SendMsg, sender.IsMasterClient, line, sender.NickName);
    }

    /// <summary>Shows a relayed line (the receive check admits it only from the master client).</summary>
    [RemoteCall]
    public void SendMsg(bool master, string msg, string pse)
    {
        string line = "<color=#FD5700>" + Escape(pse) + " : </color><color=#ffffffff>" + Escape(msg) + "</color>\n";
        if (TextChat != null)
        {
            string log = TextChat.text + line;
            if (++logLines > MaxLogLines)
            {
                int cut = log.IndexOf('\n');
                if (cut >= 0) log = log[(cut + 1)..];
                logLines = MaxLogLines;
            }
            TextChat.text = log;
        }
        if (TextPlayer != null) TextPlayer.text = line;
        FitLogToText();
        if (myScrollRect != null) myScrollRect.verticalNormalizedPosition = 0f;
    }

    /// <summary>
    /// What a player typed, shown as typed: markup in a nickname or a message would otherwise colour the
    /// line or fake another sender's name.
    /// </summary>
    public static string Escape(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        if (typed.IndexOf('<') < 0) return typed;
        return "<noparse>" + typed.Replace("</noparse>", "", StringComparison.OrdinalIgnoreCase) + "</noparse>";
    }

    // The log grows with its text (at least the height of its view), so the bottom of the scroll view
    // holds the newest lines.
    void FitLogToText()
    {
        if (TextChat == null) return;
        var rt = TextChat.rectTransform;
        float view = myScrollRect?.viewport != null ? myScrollRect.viewport.rect.height : 0f;
        float h = MathF.Max(view, TextChat.preferredHeight + 4f);
        if (MathF.Abs(rt.sizeDelta.Y - h) > 0.5f) rt.sizeDelta = new Vector2(rt.sizeDelta.X, h);
    }

    /// <summary>On the master client: relays the newcomer line with the sender's own nickname.</summary>
    [RemoteCall]
    public void SendMsgConnectionMaster(string pse, RemoteCall call)
    {
        if (!RoomNetwork.IsMasterClient || call.Sender is not { } sender) return;
        RemoteCalls.Send(networkView, RemoteCalls.SendMsgConnectionAll, sender.NickName);
    }

    /// <summary>Shows the newcomer line as the last line (the log does not get it).</summary>
    [RemoteCall]
    public void SendMsgConnectionAll(string pse)
    {
        if (TextPlayer != null) TextPlayer.text = "<color=#FD5700>New Driver:</color><color=#ffffffff>" + Escape(pse) + "</color>\n";
    }

    void Focus(bool on)
    {
        if (TextSend == null) return;
        isSelect = on;
        if (on) TextSend.ActivateInputField();
        else TextSend.DeactivateInputField();
        EventSystem.current?.SetSelectedGameObject(on ? TextSend.gameObject : null);
    }

    string Filter(string text) => wordFilter != null ? wordFilter.FilterString(text) : text;

    static string Cap(string? msg)
    {
        if (string.IsNullOrEmpty(msg)) return "";
        msg = msg.Replace('\n', ' ').Replace('\r', ' ').Trim();
        return msg.Length > MaxLineChars ? msg[..MaxLineChars] : msg;
    }
}
