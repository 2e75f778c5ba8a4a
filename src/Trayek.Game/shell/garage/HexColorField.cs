using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Shell.Garage;

/// <summary>
/// The colour picker's hex text field: shows the picker's colour as "#RRGGBB" and sets the picker from typed
/// text that parses as an HTML colour. It never stores a colour: only a purchase in the rim shop does.
/// </summary>
public class HexColorField : Behaviour
{
    /// <summary>The log line for typed text that is not a colour.</summary>
    public const string WrongFormat = "hex value is in the wrong format";

    /// <summary>The garage (found on the object tagged "GameController").</summary>
    [NonSerialized] public MenuManager? menuManager;
    /// <summary>The vehicle whose stored colour the field shows first.</summary>
    [NonSerialized] public int VehicleID;
    /// <summary>The picker this field edits.</summary>
    public ColorPicker? hsvpicker;
    /// <summary>Shows alpha as a fourth pair of digits.</summary>
    public bool displayAlpha;
    /// <summary>The text input on the same object.</summary>
    [NonSerialized] public InputField? hexInputField;
    /// <summary>The text shown, "#" and hex digits.</summary>
    [NonSerialized] public string colorCode = "";
    /// <summary>The colour last shown.</summary>
    [NonSerialized] public Color color;

    [NonSerialized] Action<string>? onEndEdit;
    [NonSerialized] Action<Color>? onPicker;

    /// <inheritdoc/>
    protected override void Awake()
    {
        menuManager = GameObject.FindWithTag(Tags.GameController)?.GetComponent<MenuManager>();
        if (menuManager != null) VehicleID = menuManager.VehicleID;
        hexInputField = GetComponent<InputField>();
        onEndEdit = UpdateColor;
        onPicker = UpdateHex;
        hexInputField?.onEndEdit.AddListener(onEndEdit);
        Listen();
        string stored = PlayerPrefs.GetString(SavedKeys.RimsColor(VehicleID), "");
        if (Color.TryParseHtmlString(stored, out var c) && hsvpicker.IsAlive()) hsvpicker.CurrentColor = c;
    }

    /// <summary>Follows the picker's changes (once; calling again does not add a second listener).</summary>
    public void Listen()
    {
        if (!hsvpicker.IsAlive() || onPicker == null) return;
        hsvpicker.onValueChanged.RemoveListener(onPicker);
        hsvpicker.onValueChanged.AddListener(onPicker);
        UpdateHex(hsvpicker.CurrentColor);
    }

    /// <summary>Shows the picker's colour as upper-case hex.</summary>
    public void UpdateHex(Color c)
    {
        color = c;
        colorCode = "#" + (displayAlpha ? Color.ToHtmlStringRGBA(c) : Color.ToHtmlStringRGB(c));
        hexInputField?.SetTextWithoutNotify(colorCode);
    }

    /// <summary>Typed text: "#" is added when missing; a colour sets the picker, anything else is refused and logged.</summary>
    public void UpdateColor(string text)
    {
        string t = (text ?? "").Trim();
        if (!t.StartsWith('#')) t = "#" + t;
        if (Color.TryParseHtmlString(t, out var c))
        {
            if (hsvpicker.IsAlive()) hsvpicker.CurrentColor = c;
        }
        else
        {
            Debug.Log(WrongFormat);
            hexInputField?.SetTextWithoutNotify(colorCode);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (hexInputField.IsAlive() && onEndEdit != null) hexInputField.onEndEdit.RemoveListener(onEndEdit);
        if (hsvpicker.IsAlive() && onPicker != null) hsvpicker.onValueChanged.RemoveListener(onPicker);
    }
}
