namespace Trayek.Engine.Rendering;

/// <summary>
/// A set of named properties (colours, floats, vectors, textures with tiling and offset) and keywords
/// for the renderer's shader. Known names: "_BaseColor" (= "_Color"), "_BaseMap" (= "_MainTex"),
/// "_EmissionColor", "_EmissionMap" and the "_EMISSION" keyword, "_MudAmount" (0 clean .. 1 covered in mud), "_Cull" (0 draws both sides), "_Cutoff"
/// with the "_ALPHATEST_ON" keyword or queue 2450..2499 (alpha clipping); any other name is stored and
/// readable. Render queue 2500 and above draws alpha-blended after opaque geometry.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>Queue of opaque geometry.</summary>
    public const int GeometryQueue = 2000;
    /// <summary>Queue of alpha-blended geometry.</summary>
    public const int TransparentQueue = 3000;

    internal static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    internal static readonly int BaseMapId = Shader.PropertyToID("_BaseMap");
    internal static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");
    internal static readonly int EmissionMapId = Shader.PropertyToID("_EmissionMap");
    internal static readonly int CullId = Shader.PropertyToID("_Cull");
    internal static readonly int CutoffId = Shader.PropertyToID("_Cutoff");
    internal static readonly int MudAmountId = Shader.PropertyToID("_MudAmount");

    static Material? defaultMaterial;

    string matName = "Material";
    Shader matShader;
    internal readonly PropertySet props = new();
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    int queue = -1;

    /// <summary>Bumped on every change of a property, keyword or queue.</summary>
    internal int Version => props.Version + keywordVersion;
    int keywordVersion;

    /// <summary>Cached while drawing: whether the "_EMISSION" keyword is on.</summary>
    internal bool emissionOn;

    /// <summary>A white material of the lit shader, shared by renderers that have none.</summary>
    public static Material Default => defaultMaterial ??= new Material(Shader.Lit) { name = "Default" };

    /// <summary>A material of the given shader (the lit one when null), white, untextured.</summary>
    public Material(Shader? shader)
    {
        matShader = shader ?? Shader.Lit;
        props.SetVector(BaseColorId, Vector4.One);
        props.SetVector(EmissionColorId, new Vector4(0, 0, 0, 1));
    }

    /// <summary>A copy of another material: its shader, properties, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        matShader = source.matShader;
        matName = source.matName;
        CopyPropertiesFromMaterial(source);
    }

    /// <inheritdoc/>
    public override string name { get => matName; set => matName = value ?? ""; }

    /// <summary>The shader.</summary>
    public Shader shader { get => matShader; set => matShader = value ?? Shader.Lit; }

    /// <summary>Copies every property, keyword and the queue of another material.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        props.CopyFrom(source.props);
        keywords.Clear();
        foreach (var k in source.keywords) keywords.Add(k);
        emissionOn = source.emissionOn;
        queue = source.queue;
        keywordVersion++;
    }

    /// <summary>The base colour ("_BaseColor").</summary>
    public Color color { get => GetColor(BaseColorId); set => SetColor(BaseColorId, value); }
    /// <summary>The base texture ("_BaseMap").</summary>
    public Texture? mainTexture { get => GetTexture(BaseMapId); set => SetTexture(BaseMapId, value); }
    /// <summary>Tiling of the base texture.</summary>
    public Vector2 mainTextureScale { get => GetTextureScale(BaseMapId); set => SetTextureScale(BaseMapId, value); }
    /// <summary>Offset of the base texture.</summary>
    public Vector2 mainTextureOffset { get => GetTextureOffset(BaseMapId); set => SetTextureOffset(BaseMapId, value); }

    /// <summary>Draw order class; 2500 and above is alpha-blended. Defaults to 2000.</summary>
    public int renderQueue { get => queue < 0 ? GeometryQueue : queue; set { queue = value; keywordVersion++; } }

    /// <summary>True when drawn alpha-blended after opaque geometry.</summary>
    public bool isTransparent => renderQueue >= 2500;

    /// <summary>
    /// Alpha below which pixels are dropped: "_Cutoff" (0.5 when unset) for materials with the
    /// "_ALPHATEST_ON" keyword or a queue of 2450..2499; 0 (nothing dropped) otherwise.
    /// </summary>
    internal float AlphaCutoff
    {
        get
        {
            int q = renderQueue;
            if (!(q >= 2450 && q < 2500) && !keywords.Contains("_ALPHATEST_ON")) return 0f;
            return props.floats.TryGetValue(CutoffId, out var c) ? c : 0.5f;
        }
    }

    /// <summary>Turns alpha blending on (queue 3000) or off (queue 2000).</summary>
    public void SetTransparent(bool transparent) => renderQueue = transparent ? TransparentQueue : GeometryQueue;

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    /// <summary>Sets a colour property by id.</summary>
    public void SetColor(int id, Color value) => props.SetVector(id, PropertySet.ToVector(value));
    /// <summary>A colour property, black when unset.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    /// <summary>A colour property by id, black when unset.</summary>
    public Color GetColor(int id) => props.vectors.TryGetValue(id, out var v) ? PropertySet.ToColor(v) : new Color(0, 0, 0, 0);

    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) => props.SetVector(Shader.PropertyToID(name), value);
    /// <summary>Sets a vector property by id.</summary>
    public void SetVector(int id, Vector4 value) => props.SetVector(id, value);
    /// <summary>A vector property, zero when unset.</summary>
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    /// <summary>A vector property by id, zero when unset.</summary>
    public Vector4 GetVector(int id) => props.vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => props.SetFloat(Shader.PropertyToID(name), value);
    /// <summary>Sets a float property by id.</summary>
    public void SetFloat(int id, float value) => props.SetFloat(id, value);
    /// <summary>A float property, 0 when unset.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    /// <summary>A float property by id, 0 when unset.</summary>
    public float GetFloat(int id) => props.floats.TryGetValue(id, out var v) ? v : 0f;
    /// <summary>Sets an integer property (stored as a float).</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>An integer property.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Sets a texture property.</summary>
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    /// <summary>Sets a texture property by id.</summary>
    public void SetTexture(int id, Texture? value) => props.SetTexture(id, value);
    /// <summary>A texture property, null when unset.</summary>
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>A texture property by id, null when unset.</summary>
    public Texture? GetTexture(int id) => props.textures.TryGetValue(id, out var t) ? t : null;

    /// <summary>Sets a texture's tiling.</summary>
    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    /// <summary>Sets a texture's offset.</summary>
    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    /// <summary>A texture's tiling, (1, 1) when unset.</summary>
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    /// <summary>A texture's offset, (0, 0) when unset.</summary>
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    void SetTextureScale(int id, Vector2 s) { var st = GetST(id); props.SetST(id, new Vector4(s.X, s.Y, st.Z, st.W)); }
    void SetTextureOffset(int id, Vector2 o) { var st = GetST(id); props.SetST(id, new Vector4(st.X, st.Y, o.X, o.Y)); }
    Vector2 GetTextureScale(int id) { var st = GetST(id); return new Vector2(st.X, st.Y); }
    Vector2 GetTextureOffset(int id) { var st = GetST(id); return new Vector2(st.Z, st.W); }
    internal Vector4 GetST(int id) => props.textureST.TryGetValue(id, out var st) ? st : new Vector4(1, 1, 0, 0);

    /// <summary>True when the property has been set, or is one of the shader's own.</summary>
    public bool HasProperty(string name)
    {
        int id = Shader.PropertyToID(name);
        return id == BaseColorId || id == BaseMapId || id == EmissionColorId || id == EmissionMapId
            || props.vectors.ContainsKey(id) || props.floats.ContainsKey(id) || props.textures.ContainsKey(id);
    }

    /// <summary>Turns a keyword on, such as "_EMISSION".</summary>
    public void EnableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword) || !keywords.Add(keyword)) return;
        if (keyword == "_EMISSION") emissionOn = true;
        keywordVersion++;
    }

    /// <summary>Turns a keyword off.</summary>
    public void DisableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword) || !keywords.Remove(keyword)) return;
        if (keyword == "_EMISSION") emissionOn = false;
        keywordVersion++;
    }

    /// <summary>True when the keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => !string.IsNullOrEmpty(keyword) && keywords.Contains(keyword);

    /// <summary>The keywords that are on.</summary>
    public string[] shaderKeywords
    {
        get { var a = new string[keywords.Count]; keywords.CopyTo(a); return a; }
        set
        {
            keywords.Clear(); emissionOn = false;
            if (value != null) foreach (var k in value) EnableKeyword(k);
            keywordVersion++;
        }
    }
}
