/*
 * Lays out a sample panel of widgets at hand-set positions on its own canvas, all in one pass
 * through Build. Most widgets follow one pattern: an image carries the behaviour component, and
 * child images or labels are then assigned to that component's fields. Two listeners make the
 * panel react, one counting clicks and one printing the slider's percentage; both write to labels
 * captured from Build's locals. Checker supplies a picture for the preview when the caller passes
 * none.
 */
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;

namespace Trayek.Content.Scenes;

/// <summary>The Lab's UI panel: a button, a toggle, a slider, an input field, rich text, a radial fill, a scroll list and a raw image.</summary>
public static class LabUI
{
    /// <summary>Builds a screen canvas with the panel; <paramref name="preview"/> (a render texture, say) fills the raw image when given.</summary>
    public static Canvas Build(Texture? preview = null)
    {
        var root = new GameObject("Lab UI");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        // All sizes below are in units of this 1280 by 720 layout; the 680-high panel leaves 20
        // units free above and below.
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280f, 720f);

        var panel = UiParts.Image("Panel", root.transform, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(360f, 680f), new Color(0.08f, 0.1f, 0.14f, 0.82f));
        // With the pivot on the right edge, the x position of -20 is the gap to the screen's edge.
        // With a centred pivot, 160 of the 360 units would hang off the screen.
        panel.rectTransform.pivot = new Vector2(1f, 0.5f);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 1f;

        var title = UiParts.Label("Title", panel.transform, UiParts.Centre, new Vector2(0f, 310f), new Vector2(330f, 40f), 22,
            "Trayek <color=#FFB000>Lab</color> — <color=lime>UI</color> ✓", TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = Color.white;
        var outline = title.gameObject.AddComponent<Outline>();
        outline.effectColor = new Color(0f, 0f, 0f, 0.9f);

        var status = UiParts.Label("Status", panel.transform, UiParts.Centre, new Vector2(0f, 270f), new Vector2(330f, 24f), 15, "Clicks: 0", TextAnchor.MiddleCenter);
        status.color = new Color(0.85f, 0.9f, 1f);

        var button = UiParts.Image("Button", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(-80f, 220f), new Vector2(150f, 44f), new Color(0.15f, 0.55f, 0.95f));
        var b = button.gameObject.AddComponent<Button>();
        UiParts.Label("Label", button.transform, UiParts.Centre, Vector2.Zero, new Vector2(150f, 44f), 18, "Klakson", TextAnchor.MiddleCenter).color = Color.white;
        // The counter is captured by the listener, so it lives as long as the button and starts
        // again at zero with each Build. It is raised before printing, so the first click shows 1.
        int clicks = 0;
        b.onClick.AddPersistentListener(() => status.text = "Clicks: " + ++clicks);

        var toggleBg = UiParts.Image("Toggle", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(40f, 220f), new Vector2(36f, 36f), new Color(0.9f, 0.9f, 0.9f));
        var toggle = toggleBg.gameObject.AddComponent<Toggle>();
        var check = UiParts.Image("Check", toggleBg.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24f, 24f), new Color(0.1f, 0.7f, 0.3f));
        // The tick ignores the pointer, so clicks on it reach the background that carries the
        // Toggle.
        check.raycastTarget = false;
        toggle.graphic = check;
        UiParts.Label("Toggle Label", panel.transform, UiParts.Centre, new Vector2(110f, 220f), new Vector2(100f, 30f), 16, "Mute", TextAnchor.MiddleLeft).color = Color.white;

        var sliderBg = UiParts.Image("Slider", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(-20f, 160f), new Vector2(260f, 14f), new Color(0.3f, 0.3f, 0.35f));
        var slider = sliderBg.gameObject.AddComponent<Slider>();
        var fillArea = new GameObject("Fill Area");
        fillArea.transform.SetParent(sliderBg.transform, false);
        fillArea.AddComponent<RectTransform>().StretchToParent();
        // Made with zero size, since the slider drives its extent once it is assigned as fillRect.
        var fill = UiParts.Image("Fill", fillArea.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(1f, 0.6f, 0.1f));
        fill.raycastTarget = false;
        var handle = UiParts.Image("Handle", fillArea.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 28f), Color.white);
        handle.raycastTarget = false;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        var volume = UiParts.Label("Volume", panel.transform, UiParts.Centre, new Vector2(150f, 160f), new Vector2(60f, 24f), 15, "", TextAnchor.MiddleLeft);
        volume.color = Color.white;
        // The format rounds to a whole number, and the invariant culture keeps the text the same
        // on every system: 0.65 becomes "65%".
        slider.onValueChanged.AddPersistentListener(v => volume.text = (v * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%");
        // Set after the listener is added, because the volume label starts empty and relies on
        // this change to get its first text.
        slider.value = 0.65f;

        var field = UiParts.Image("Input", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 105f), new Vector2(300f, 38f), Color.white);
        var input = field.gameObject.AddComponent<InputField>();
        input.characterLimit = 16;
        var fieldText = UiParts.Label("Text", field.transform, UiParts.Centre, Vector2.Zero, new Vector2(284f, 30f), 17, "", TextAnchor.MiddleLeft);
        fieldText.raycastTarget = false;
        var placeholder = UiParts.Label("Placeholder", field.transform, UiParts.Centre, Vector2.Zero, new Vector2(284f, 30f), 17, "Nama sopir…", TextAnchor.MiddleLeft);
        placeholder.color = new Color(0.5f, 0.5f, 0.5f);
        placeholder.raycastTarget = false;
        input.textComponent = fieldText;
        input.placeholder = placeholder;
        // The text is set once both labels are assigned. As it is not empty, the placeholder is
        // seen only after the field is cleared.
        input.text = "Budi";

        var dialBg = UiParts.Image("Dial", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(-90f, 10f), new Vector2(120f, 120f), new Color(0.2f, 0.2f, 0.25f));
        var dial = UiParts.Image("Dial Fill", dialBg.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f), new Color(0.2f, 0.85f, 0.4f));
        dial.type = ImageType.Filled;
        dial.fillMethod = FillMethod.Radial360;
        dial.fillOrigin = 2;
        // The "70%" label below is fixed text and does not follow this amount, so change the two
        // together.
        dial.fillAmount = 0.7f;
        var needle = UiParts.Image("Needle", dialBg.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(55f, 4f), Color.red);
        // Putting the pivot at the left end makes the needle turn about the dial's centre; its
        // length of 55 is the radius of the 110-unit fill.
        needle.rectTransform.pivot = new Vector2(0f, 0.5f);
        needle.rectTransform.localEulerAngles = new Vector3(0f, 0f, 30f);
        UiParts.Label("Dial Text", dialBg.transform, UiParts.Centre, Vector2.Zero, new Vector2(120f, 30f), 20, "70%", TextAnchor.MiddleCenter).color = Color.white;

        var bar = UiParts.Image("Bar", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(80f, 40f), new Vector2(140f, 18f), new Color(0.3f, 0.3f, 0.35f));
        var barFill = UiParts.Image("Bar Fill", bar.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 18f), new Color(0.9f, 0.2f, 0.3f));
        // Shows 0.4 x 140 = 56 units of the bar.
        barFill.type = ImageType.Filled; barFill.fillMethod = FillMethod.Horizontal; barFill.fillAmount = 0.4f;

        var raw = new GameObject("Preview");
        raw.transform.SetParent(panel.transform, false);
        var rawRt = raw.AddComponent<RectTransform>();
        rawRt.anchoredPosition = new Vector2(80f, -25f); rawRt.sizeDelta = new Vector2(140f, 80f);
        var rawImg = raw.AddComponent<RawImage>();
        // The Lab scene calls Build without a texture, so there the checker is shown.
        rawImg.texture = preview ?? Checker();

        var view = UiParts.Image("List", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -195f), new Vector2(320f, 250f), new Color(0f, 0f, 0f, 0.35f));
        // Cuts off rows outside the view. Eight rows of 36, seven gaps of 4 and the top padding of
        // 6 make 322 units against a height of 250, so the list has something to scroll.
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("Content");
        content.transform.SetParent(view.transform, false);
        var crt = content.AddComponent<RectTransform>();
        // Anchored along the top edge with the pivot at the top, the content is as wide as the
        // view and extends downwards, so the first row starts at the top.
        crt.anchorMin = new Vector2(0f, 1f); crt.anchorMax = new Vector2(1f, 1f); crt.pivot = new Vector2(0.5f, 1f); crt.sizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 4f; layout.paddingLeft = layout.paddingRight = layout.paddingTop = 6f;
        string[] rooms = { "Jalan Raya", "Tol Cipali", "Pantura", "Puncak", "Kota Lama", "Pelabuhan", "Bandara", "Terminal" };
        for (int i = 0; i < rooms.Length; i++)
        {
            var row = UiParts.Image("Row " + i, content.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 36f),
                i % 2 == 0 ? new Color(0.25f, 0.3f, 0.4f) : new Color(0.2f, 0.24f, 0.32f));
            row.gameObject.AddComponent<Button>();
            // The row number comes from the index, but the 20 is fixed text and not the number of
            // rows, which is eight.
            var t = UiParts.Label("Name", row.transform, UiParts.Centre, Vector2.Zero, Vector2.Zero, 15, $"{rooms[i]}  <color=#7FD7FF>{i + 1}/20</color>", TextAnchor.MiddleLeft);
            t.rectTransform.StretchToParent();
            // Must follow the stretch: against stretched anchors, a width of -16 insets the text
            // by 8 units on either side.
            t.rectTransform.sizeDelta = new Vector2(-16f, 0f);
            t.color = Color.white;
            // Lets presses on the name go to the row, which carries the Button.
            t.raycastTarget = false;
        }
        scroll.content = crt;
        return canvas;
    }

    /// <summary>
    /// Point filtering keeps the edges sharp when the 8 by 8 pixels are stretched over the 140 by
    /// 80 preview, 17.5 by 10 units each.
    /// </summary>
    static Texture2D Checker()
    {
        var tex = new Texture2D(8, 8) { filterMode = FilterMode.Point, name = "Lab checker" };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1f, 0.8f, 0.2f) : new Color(0.2f, 0.3f, 0.8f));
        // Pixels set one by one reach the graphics texture only with this call, so it has to
        // follow the loop.
        tex.Apply();
        return tex;
    }
}
