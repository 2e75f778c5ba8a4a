using Trayek.Engine.Rendering;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// A scrolling dot-matrix sign (the bus's destination display): a grid of small lamps showing a
/// text drawn in a 5-by-3 pixel font. The lamps are copies of the lamp template's mesh merged into one
/// mesh with a colour per lamp, drawn at once. The text is laid into a looped column buffer once, before
/// the first frame; the buffer then scrolls smoothly across the grid and the whole sign can blink.
/// </summary>
public class LEDManager : Behaviour
{
    /// <summary>Which way the text moves.</summary>
    public enum ScrollDirection { Left = 0, Right = 1 }

    /// <summary>Lamp rows of the grid (glyphs land on rows 1 to 5, so at least 6).</summary>
    public int rows = 7;
    /// <summary>Lamp columns of the grid.</summary>
    public int cols = 120;
    /// <summary>Distance between neighbouring lamps, in local units.</summary>
    public float spacing = 0.012f;
    /// <summary>Uniform local scale of each lamp.</summary>
    public float ledSize = 0.01f;
    /// <summary>One lamp: its mesh and material are copied for every lamp, which takes its own colour.</summary>
    public GameObject? ledPrefab;
    /// <summary>Scroll speed in buffer columns per second.</summary>
    public float speed = 2f;
    /// <summary>Current scroll position in buffer columns.</summary>
    public float smoothOffset;
    /// <summary>The text; read once when the sign starts.</summary>
    public string message = "Vostrel LED DISPLAY 2025";
    /// <summary>Colour of a lit lamp.</summary>
    public Color ledOnColor = new(1f, 0.85f, 0.1f, 1f);
    /// <summary>Colour of a dark lamp.</summary>
    public Color ledOffColor = new(0f, 0f, 0f, 1f);
    /// <summary>Scroll direction.</summary>
    public ScrollDirection direction = ScrollDirection.Left;
    /// <summary>Blinking on.</summary>
    public bool blink;
    /// <summary>Time between blink toggles, in seconds.</summary>
    public float blinkInterval = 0.3f;
    /// <summary>Time since the last blink toggle.</summary>
    public float blinkTimer;
    /// <summary>True in the lit phase of the blink.</summary>
    public bool blinkState = true;

    /// <summary>The lamps merged into one mesh, rows by cols, row-major (built before the first frame).</summary>
    [NonSerialized] public Mesh? signMesh;
    /// <summary>The looped text, rows by buffer columns; 1 = lit.</summary>
    [NonSerialized] public int[,]? buffer;
    /// <summary>The font: character to a 7-by-3 glyph of which the first five rows are drawn.</summary>
    [NonSerialized] public Dictionary<char, int[,]>? font;

    [NonSerialized] Color[]? lampColours;
    [NonSerialized] int lampVertices, shownFirstColumn = -1, shownLit = -1;

    // Each glyph as its five drawn rows, top to bottom, three cells a row, left to right.
    static readonly (char ch, string rows)[] Glyphs =
    {
        (' ', "000 000 000 000 000"),
        ('A', "010 101 101 111 101"), ('B', "110 101 110 101 110"), ('C', "011 100 100 100 011"),
        ('D', "110 101 101 101 110"), ('E', "111 100 110 100 111"), ('F', "111 100 110 100 100"),
        ('G', "011 100 100 101 011"), ('H', "101 101 111 101 101"), ('I', "111 010 010 010 111"),
        ('J', "001 001 001 101 010"), ('K', "101 110 110 101 101"), ('L', "100 100 100 100 111"),
        ('M', "101 111 101 101 101"), ('N', "101 111 111 101 101"), ('O', "010 101 101 101 010"),
        ('P', "110 101 110 100 100"), ('Q', "010 101 101 111 001"), ('R', "110 101 110 110 101"),
        ('S', "011 100 010 001 110"), ('T', "111 010 010 010 010"), ('U', "101 101 101 101 010"),
        ('V', "101 101 101 010 010"), ('W', "101 101 101 111 101"), ('X', "101 101 010 101 101"),
        ('Y', "101 101 010 010 010"), ('Z', "111 001 010 100 111"),
        ('0', "010 101 101 101 010"), ('1', "010 110 010 010 111"), ('2', "110 001 010 100 111"),
        ('3', "110 001 010 001 110"), ('4', "101 101 111 001 001"), ('5', "111 100 110 001 110"),
        ('6', "011 100 110 101 010"), ('7', "111 001 010 100 100"), ('8', "010 101 010 101 010"),
        ('9', "010 101 011 001 110"),
        ('-', "000 000 111 000 000"), ('.', "000 000 000 000 010"), (':', "010 000 000 010 000"),
        ('/', "001 010 100 000 000"), ('+', "010 010 111 010 010"), ('_', "000 000 000 000 111"),
        ('=', "111 000 111 000 000"),
    };

    /// <summary>Buffer columns of the looped text (0 before the sign starts).</summary>
    public int BufferLength => buffer?.GetLength(1) ?? 0;

    /// <summary>True while the sign shows lit lamps (not in the dark phase of a blink).</summary>
    public bool Lit => !blink || blinkState;

    protected override void Start()
    {
        font = BuildFont();
        if (rows < 6)
        {
            Debug.LogError($"[LEDManager] {gameObject.name} has {rows} lamp rows; the font needs at least 6. The sign stays dark.");
            return;
        }
        if (ledPrefab == null)
        {
            Debug.LogError($"[LEDManager] {gameObject.name} has no lamp template. The sign stays dark.");
            return;
        }
        BuildGrid();
        buffer = BuildBuffer(message, rows, font);
    }

    protected override void Update()
    {
        if (buffer == null || signMesh == null) return;
        float dt = Time.deltaTime;

        if (blink)
        {
            blinkTimer += dt;
            if (blinkTimer >= blinkInterval)
            {
                blinkTimer = 0f;
                blinkState = !blinkState;
            }
        }

        int length = buffer.GetLength(1);
        smoothOffset += speed * dt;
        if (smoothOffset >= length) smoothOffset -= length;
        // A very long frame or a negative speed would otherwise leave the range.
        if (smoothOffset < 0f || smoothOffset >= length) smoothOffset = Wrap(smoothOffset, length);

        Draw();
    }

    /// <summary>The buffer column lamp column <paramref name="c"/> shows now.</summary>
    public int ColumnAt(int c)
    {
        int length = BufferLength;
        if (length == 0) return 0;
        float p = direction == ScrollDirection.Left ? smoothOffset + c : c - smoothOffset + length;
        return (int)Wrap(p, length);
    }

    /// <summary>True when lamp (<paramref name="r"/>, <paramref name="c"/>) shows the lit colour now.</summary>
    public bool LampLit(int r, int c)
    {
        var colours = lampColours;
        if (colours == null || (uint)r >= (uint)rows || (uint)c >= (uint)cols) return false;
        return colours[(r * cols + c) * lampVertices] == ledOnColor;
    }

    /// <summary>The centre of lamp (<paramref name="r"/>, <paramref name="c"/>) in the sign's local space.</summary>
    public Vector3 LampPosition(int r, int c) => new(spacing * c, -spacing * r, 0f);

    void Draw()
    {
        // The lamps change only when the text moves on by a column or the blink flips.
        int first = ColumnAt(0), lit = Lit ? 1 : 0;
        if (first == shownFirstColumn && lit == shownLit) return;
        shownFirstColumn = first; shownLit = lit;
        var buf = buffer!;
        var colours = lampColours!;
        int per = lampVertices;
        for (int c = 0; c < cols; c++)
        {
            int column = ColumnAt(c);
            for (int r = 0; r < rows; r++)
            {
                var colour = lit == 1 && buf[r, column] == 1 ? ledOnColor : ledOffColor;
                int at = (r * cols + c) * per;
                for (int k = 0; k < per; k++) colours[at + k] = colour;
            }
        }
        signMesh!.MarkModified();
    }

    // Real-valued modulo into 0 .. length, never returning length itself.
    static float Wrap(float v, int length)
    {
        float w = v - MathF.Floor(v / length) * length;
        return w >= length || w < 0f ? 0f : w;
    }

    void BuildGrid()
    {
        var lampFilter = ledPrefab!.GetComponentInChildren<MeshFilter>(true);
        var lampRenderer = ledPrefab.GetComponentInChildren<MeshRenderer>(true);
        var lampMesh = lampFilter?.sharedMesh;
        if (lampMesh == null || lampRenderer == null)
        {
            Debug.LogError($"[LEDManager] {gameObject.name}: the lamp template has no mesh to draw. The sign stays dark.");
            return;
        }
        cols = Math.Max(0, cols);
        // Where the lamp's mesh sits inside the template, then each lamp's place on the grid.
        var inTemplate = lampFilter!.transform.localToWorldMatrix * ledPrefab.transform.worldToLocalMatrix;
        var lamps = new List<Mesh.CombineInstance>(rows * cols);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                lamps.Add(new Mesh.CombineInstance
                {
                    mesh = lampMesh,
                    transform = inTemplate * Matrix4x4.CreateScale(ledSize) * Matrix4x4.CreateTranslation(LampPosition(r, c)),
                });
        var mesh = new Mesh { name = "LEDSign" };
        mesh.CombineMeshes(lamps);
        lampVertices = lampMesh.vertexCount;
        lampColours = new Color[mesh.vertexCount];
        Array.Fill(lampColours, ledOffColor);
        mesh.colors = lampColours;

        var face = new GameObject("LEDLamps") { layer = lampRenderer.gameObject.layer };
        face.transform.SetParent(transform, false);
        face.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = face.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = lampRenderer.sharedMaterials;
        renderer.shadowCastingMode = lampRenderer.shadowCastingMode;
        renderer.receiveShadows = lampRenderer.receiveShadows;
        signMesh = mesh;
    }

    /// <summary>The font as a map from character to its 7-by-3 glyph.</summary>
    public static Dictionary<char, int[,]> BuildFont()
    {
        var map = new Dictionary<char, int[,]>(Glyphs.Length);
        foreach (var (ch, text) in Glyphs)
        {
            var glyph = new int[7, 3];
            var parts = text.Split(' ');
            for (int r = 0; r < parts.Length; r++)
                for (int c = 0; c < 3; c++)
                    glyph[r, c] = parts[r][c] == '1' ? 1 : 0;
            map[ch] = glyph;
        }
        return map;
    }

    /// <summary>
    /// Lays the text (upper case plus three spaces, five times over) into a looped buffer of
    /// <paramref name="rows"/> rows and four columns a glyph; characters outside the font leave no trace.
    /// </summary>
    public static int[,] BuildBuffer(string? message, int rows, Dictionary<char, int[,]> font)
    {
        string text = ((message ?? string.Empty).ToUpperInvariant() + "   ").Repeat(5);
        var glyphs = new List<int[,]>(text.Length);
        foreach (char ch in text)
            if (font.TryGetValue(ch, out var g)) glyphs.Add(g);

        var buf = new int[rows, glyphs.Count * 4];
        for (int g = 0; g < glyphs.Count; g++)
            for (int r = 0; r < 5 && r + 1 < rows; r++)
                for (int c = 0; c < 3; c++)
                    buf[r + 1, g * 4 + c] = glyphs[g][r, c];
        return buf;
    }
}
