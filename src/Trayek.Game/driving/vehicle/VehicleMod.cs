using System.Globalization;
using Trayek.Engine.Rendering;
using Trayek.Game.Common;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Driving.Vehicle;

/// <summary>
/// The customisation state of one vehicle: the livery on its body and glass (the template's own, a preset or
/// the player's custom picture), the rim model and rim colour, and which variant of each body mod is shown.
/// It loads the state from the per-vehicle saved keys, gives the garage shops preview, fit and remove
/// operations, and online sends the owner's state to the other players and applies what arrives on their copies.
/// </summary>
/// <remarks>
/// Body mods are the direct children of the "Mods" folder named mod key, underscore and a whole number
/// (RoofRack_2); variant 0 is the free default. Keys compare case-sensitively.
/// </remarks>
public class VehicleMod : Behaviour
{
    /// <summary>Texture property the livery goes into.</summary>
    public const string BaseMap = "_BaseMap";
    /// <summary>Rim colour of a vehicle whose owner never chose one.</summary>
    public const string DefaultColorCode = "#7C7C7C";
    /// <summary>Largest side of a custom livery picture, in pixels.</summary>
    public const int CustomLiveryMaxSize = 2048;
    /// <summary>Largest custom livery file read, in bytes.</summary>
    public const long CustomLiveryMaxBytes = 16L * 1024 * 1024;
    /// <summary>Resource folder of the preset liveries.</summary>
    public const string LiveryFolder = "Livery";
    /// <summary>Resource folder of the rim models.</summary>
    public const string RimsFolder = "Rims";
    /// <summary>Name of the folder holding the body mod variants.</summary>
    public const string ModsFolderName = "Mods";

    /// <summary>The vehicle's index; suffix of every per-vehicle saved key.</summary>
    public int VehicleID;
    /// <summary>Front number plate label (shows the saved "Username").</summary>
    public Trayek.Engine.UI.Text? plateFront;
    /// <summary>Rear number plate label.</summary>
    public Trayek.Engine.UI.Text? plateRear;
    [NonSerialized] NetworkView? networkView;
    /// <summary>The template's own livery (the body material's "_BaseMap" when it was set up).</summary>
    public Texture2D? Livery;
    /// <summary>The shared body material.</summary>
    public Material? materialBody;
    /// <summary>The shared glass material.</summary>
    public Material? materialGlass;
    /// <summary>Body renderers (the livery stream reads them).</summary>
    public List<MeshRenderer> MeshBodyList = new();
    /// <summary>Glass renderers (the livery stream reads them).</summary>
    public List<MeshRenderer> MeshGlassList = new();
    /// <summary>Path of the custom livery picture, when one is fitted.</summary>
    public string? liveryPath;
    /// <summary>The rim objects whose mesh and colour change.</summary>
    public List<GameObject> RimsList = new();
    /// <summary>Current rim colour as "#RRGGBB".</summary>
    public string colorCode = DefaultColorCode;
    /// <summary>Current rim colour.</summary>
    public Color color;
    /// <summary>The vehicle supports rim models.</summary>
    public bool HasCustomRims = true;
    /// <summary>
    /// The rim models face +x (outward on a right-hand wheel): right-hand rims then keep the identity rotation
    /// and left-hand rims are turned 180 degrees about Y. Off: the other way round.
    /// </summary>
    public bool RimModelFacesRight;
    /// <summary>Rim model templates; when empty, everything in resources "Rims/".</summary>
    public GameObject[] ModelRims = Array.Empty<GameObject>();
    /// <summary>Current rim model index.</summary>
    public int RimsNumber;
    /// <summary>The preset liveries: every texture in resources "Livery/", in load order.</summary>
    [NonSerialized] public Texture2D[] DesignLivery = Array.Empty<Texture2D>();
    /// <summary>Current preset livery index (-1 = none).</summary>
    public int LiveryNumber = -1;
    /// <summary>The saved "GameType" when the vehicle woke.</summary>
    [NonSerialized] public string gameType = "";
    /// <summary>The active scene's name when the vehicle woke.</summary>
    [NonSerialized] public string currentScene = "";
    /// <summary>The "Mods" folder (set on the template or found when the vehicle wakes).</summary>
    public Transform? ModsRoot;

    [NonSerialized] bool hasAnyMods;
    [NonSerialized] readonly List<string> _allModKeys = new();
    [NonSerialized] readonly HashSet<string> _defaultModKeys = new(StringComparer.Ordinal);
    [NonSerialized] readonly Dictionary<string, VariantList> _modVariants = new(StringComparer.Ordinal);

    /// <summary>At least one mod key was found.</summary>
    public bool HasAnyMods => hasAnyMods;
    /// <summary>Mod keys in discovery order.</summary>
    public IReadOnlyList<string> AllModKeys => _allModKeys;
    /// <summary>Mod keys that have a variant 0.</summary>
    public IReadOnlySet<string> DefaultModKeys => _defaultModKeys;
    /// <summary>Whether rim models can be fitted: supported, some models and some rim objects.</summary>
    public bool CanUseCustomRims => HasCustomRims && ModelRims.Length > 0 && RimsList.Count > 0;

    /// <summary>The vehicle's network view (null when it has none).</summary>
    public NetworkView? View => networkView;

    bool IsOnline => gameType == PlayModes.Online;
    bool IsPlayScene => string.Equals(currentScene, SceneNames.Play, StringComparison.OrdinalIgnoreCase);
    bool OwnedHere => networkView != null && networkView.IsMine;

    /// <inheritdoc/>
    protected override void Awake()
    {
        gameType = PlayerPrefs.GetString(SavedKeys.GameType, "");
        currentScene = SceneManager.GetActiveScene()?.name ?? "";
        networkView = GetComponent<NetworkView>();
        DesignLivery = Resources.LoadAll<Texture2D>(LiveryFolder);
        if (HasCustomRims && ModelRims.Length == 0) ModelRims = Resources.LoadAll<GameObject>(RimsFolder);

        DetectModKeys();
        foreach (string key in _allModKeys) ShowDefault(key);

        if (PlayerPrefs.HasKey(SavedKeys.Username))
        {
            string name = PlayerPrefs.GetString(SavedKeys.Username, "");
            if (plateFront != null) plateFront.text = name;
            if (plateRear != null) plateRear.text = name;
        }
        string rimsColorKey = SavedKeys.RimsColor(VehicleID);
        if (PlayerPrefs.HasKey(rimsColorKey))
        {
            colorCode = PlayerPrefs.GetString(rimsColorKey, colorCode);
            if (Color.TryParseHtmlString(colorCode, out var c)) PaintRims(c);
        }
        string modelRimsKey = SavedKeys.ModelRims(VehicleID);
        if (CanUseCustomRims && PlayerPrefs.HasKey(modelRimsKey))
        {
            // ApplyRimModel takes the number only when it names a model, so a bad saved index keeps the current one.
            ApplyRimModel(PlayerPrefs.GetInt(modelRimsKey, 0));
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        // A race opponent's random look is its own: the saved variants of the player's vehicle never replace it.
        if (GetComponent<AIMod>() is { enabled: true }) return;
        if (!IsPlayScene || !IsOnline)
        {
            LoadVariants();
        }
        else if (OwnedHere)
        {
            LoadVariants();
            SyncAllVariantMods();
        }
    }

    // ---- Mod variants ----

    /// <summary>Shows variant <paramref name="index"/> of <paramref name="modKey"/> and hides its others; saves nothing.</summary>
    public void PreviewVariant(string modKey, int index)
    {
        if (!TryVariants(modKey, out var list)) return;
        var shown = list.Find(index);
        if (shown == null) return;
        for (int i = 0; i < list.Objects.Count; i++)
        {
            var t = list.Objects[i];
            if (t.IsAlive() && t != shown) t.gameObject.SetActive(false);
        }
        if (shown.IsAlive()) shown.gameObject.SetActive(true);
    }

    /// <summary>Shows the variant and stores it as the fitted one ("{0}_Selected_{1}").</summary>
    public void ApplyVariant(string modKey, int index)
    {
        PreviewVariant(modKey, index);
        PlayerPrefs.SetInt(SavedKeys.ModSelected(modKey, VehicleID), index);
    }

    /// <summary>Removes an owned variant: deletes its ownership key, clears the selection and shows the default.</summary>
    public void RemoveVariant(string modKey, int index)
    {
        if (!hasAnyMods || string.IsNullOrEmpty(modKey) || !_modVariants.TryGetValue(modKey, out var list)) return;
        string owned = SavedKeys.ModVariant(modKey, index, VehicleID);
        if (PlayerPrefs.GetInt(owned, 0) != SavedKeys.OwnedMark) return;
        PlayerPrefs.DeleteKey(owned);
        PlayerPrefs.SetInt(SavedKeys.ModSelected(modKey, VehicleID), -1);
        SetShown(list.Find(index), false);
        if (_defaultModKeys.Contains(modKey)) SetShown(list.Find(0), true);
    }

    /// <summary>Undoes previews that were not bought: each shown, unowned variant gives way to the fitted or default one.</summary>
    public void ResetPreviewMods()
    {
        if (!hasAnyMods || !ModsRoot.IsAlive()) return;
        var folder = ModsRoot!;
        for (int c = 0; c < folder.childCount; c++)
        {
            var child = folder.GetChild(c);
            if (!child.gameObject.activeSelf) continue;
            string name = child.name;
            int cut = name.LastIndexOf('_');
            if (cut < 0) continue;
            if (!int.TryParse(name.AsSpan(cut + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) continue;
            string key = name[..cut];
            if (IsOwned(key, n)) continue;

            child.gameObject.SetActive(false);
            _modVariants.TryGetValue(key, out var list);
            string selKey = SavedKeys.ModSelected(key, VehicleID);
            int sel = PlayerPrefs.GetInt(selKey, -1);
            Transform? fitted = sel >= 0 && IsOwned(key, sel) ? list?.Find(sel) : null;
            Transform? fallback = _defaultModKeys.Contains(key) ? list?.Find(0) : null;
            if (fitted != null) SetShown(fitted, true);
            else if (fallback != null)
            {
                SetShown(fallback, true);
                PlayerPrefs.SetInt(selKey, 0);
            }
            else
            {
                HideAll(key);
                PlayerPrefs.SetInt(selKey, -1);
            }
        }
    }

    /// <summary>Whether <paramref name="modKey"/> has a variant 0.</summary>
    public bool HasDefaultMod(string modKey) => _defaultModKeys.Contains(modKey);

    /// <summary>The variant object of a mod key with that number, or null.</summary>
    public Transform? FindVariant(string modKey, int index) =>
        _modVariants.TryGetValue(modKey, out var list) ? list.Find(index) : null;

    /// <summary>The variant numbers of a mod key found under "Mods", ascending (empty for an unknown key).</summary>
    public IReadOnlyList<int> VariantNumbers(string modKey) =>
        _modVariants.TryGetValue(modKey, out var list) ? list.Numbers : Array.Empty<int>();

    /// <summary>Livery and mods from the saved keys.</summary>
    public void LoadVariants()
    {
        int id = VehicleID;
        string readyKey = SavedKeys.LiveryReady(id);
        string customKey = SavedKeys.Livery(id);
        if (PlayerPrefs.HasKey(readyKey))
        {
            LiveryNumber = PlayerPrefs.GetInt(readyKey, -1);
            if (LiveryNumber >= 0 && LiveryNumber < DesignLivery.Length && materialBody != null)
                materialBody.SetTexture(BaseMap, DesignLivery[LiveryNumber]);
        }
        else if (PlayerPrefs.HasKey(customKey))
        {
            liveryPath = PlayerPrefs.GetString(customKey, "");
            LoadCustomLivery();
        }
        else
        {
            materialBody?.SetTexture(BaseMap, Livery);
            materialGlass?.SetTexture(BaseMap, Livery);
        }

        if (!hasAnyMods) return;
        foreach (string key in _allModKeys)
        {
            int sel = PlayerPrefs.GetInt(SavedKeys.ModSelected(key, id), -1);
            if (sel >= 0 && IsOwned(key, sel) && FindVariant(key, sel) != null) PreviewVariant(key, sel);
            else ShowDefault(key);
        }
    }

    /// <summary>Sends the owner's livery, rims and mods to the room (kept for later joiners).</summary>
    public void SyncAllVariantMods()
    {
        if (!OwnedHere) return;
        int id = VehicleID;
        if (PlayerPrefs.HasKey(SavedKeys.LiveryReady(id)) && LiveryNumber >= 0)
            RemoteCalls.Send(networkView, RemoteCalls.SetLiveryNumber, LiveryNumber);
        if (Color.TryParseHtmlString(colorCode, out var c)) SetRimsColorNetworked(c, false);
        if (CanUseCustomRims)
        {
            if (PlayerPrefs.HasKey(SavedKeys.ModelRims(id)) && RimsNumber >= 0)
                RemoteCalls.Send(networkView, RemoteCalls.SetRims, RimsNumber);
            else
                RemoteCalls.Send(networkView, RemoteCalls.SetRimsDefault);
        }
        if (!hasAnyMods) return;
        foreach (string key in _allModKeys)
        {
            int sel = PlayerPrefs.GetInt(SavedKeys.ModSelected(key, id), -1);
            if (sel >= 0 && IsOwned(key, sel)) RemoteCalls.Send(networkView, RemoteCalls.SetVariantState, key, sel);
            else if (_defaultModKeys.Contains(key)) RemoteCalls.Send(networkView, RemoteCalls.SetVariantState, key, 0);
        }
    }

    // ---- Rims ----

    /// <summary>Sets the rim colour, optionally saves it, and online sends it from the owner's copy.</summary>
    public void SetRimsColorNetworked(Color c, bool saveToPrefs)
    {
        color = c;
        colorCode = "#" + Color.ToHtmlStringRGB(c);
        PaintRims(c);
        if (saveToPrefs) PlayerPrefs.SetString(SavedKeys.RimsColor(VehicleID), colorCode);
        if (IsOnline && OwnedHere) RemoteCalls.Send(networkView, RemoteCalls.SetRimsColor, colorCode);
    }

    /// <summary>Sets and saves the rim colour (the colour picker's handler).</summary>
    public void ApplyRimsColor(Color c) => SetRimsColorNetworked(c, true);

    /// <summary>Fits rim model <paramref name="index"/> on every rim; saves nothing.</summary>
    public void ApplyRimModel(int index)
    {
        if (!CanUseCustomRims || index < 0 || index >= ModelRims.Length) return;
        var model = ModelRims[index];
        if (!model.IsAlive()) return;
        var mesh = model.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null) return;
        foreach (var rim in RimsList)
        {
            if (!rim.IsAlive()) continue;
            var filter = rim.GetComponent<MeshFilter>();
            if (filter != null) filter.sharedMesh = mesh;
            bool right = rim.transform.localPosition.X > 0f;
            bool turn = RimModelFacesRight ? rim.transform.localPosition.X < 0f : right;
            rim.transform.localRotation = turn ? Quaternion.Euler(0f, 180f, 0f) : Quaternion.identity;
        }
        RimsNumber = index;
    }

    void PaintRims(Color c)
    {
        foreach (var rim in RimsList)
        {
            if (!rim.IsAlive()) continue;
            var mat = rim.GetComponent<MeshRenderer>()?.material;
            if (mat == null) continue;
            if (mat.HasProperty("_BaseColor")) mat.SetColor("_BaseColor", c);
            else if (mat.HasProperty("_Color")) mat.SetColor("_Color", c);
        }
    }

    // ---- Custom livery picture ----

    /// <summary>
    /// Loads the custom livery picture at <see cref="liveryPath"/> onto the body and glass materials. The picture
    /// must sit in the data folder, be square and at most <see cref="CustomLiveryMaxSize"/> on a side; anything
    /// else is refused and the previous texture stays.
    /// </summary>
    public void LoadCustomLivery()
    {
        if (string.IsNullOrEmpty(liveryPath)) return;
        var tex = ReadCustomLivery(liveryPath);
        if (tex == null) return;
        materialBody?.SetTexture(BaseMap, tex);
        materialGlass?.SetTexture(BaseMap, tex);
    }

    /// <summary>The file name the custom livery shop writes for a vehicle: "CustomLivery_"+id+".png".</summary>
    public static string CustomLiveryFileName(int id) => "CustomLivery_" + id.ToString(CultureInfo.InvariantCulture) + ".png";

    static bool IsCustomLiveryFileName(string name)
    {
        const string head = "CustomLivery_", tail = ".png";
        if (!name.StartsWith(head, StringComparison.Ordinal) || !name.EndsWith(tail, StringComparison.Ordinal)) return false;
        var id = name.AsSpan(head.Length, name.Length - head.Length - tail.Length);
        return int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            && name == CustomLiveryFileName(n);
    }

    /// <summary>Reads and checks a custom livery picture; null (with the error logged) when it cannot be used.</summary>
    public static Texture2D? ReadCustomLivery(string path)
    {
        string? full = ResolveInDataFolder(path);
        if (full == null)
        {
            Debug.LogError("[VehicleMod] Livery file is outside the data folder.");
            return null;
        }
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            Debug.LogError("[VehicleMod] Livery file not found.");
            return null;
        }
        if (info.Length > CustomLiveryMaxBytes)
        {
            Debug.LogError("[VehicleMod] Livery file is too large.");
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[VehicleMod] Failed to load texture from file.");
            return null;
        }
        if (!LiveryPictureSize.TryRead(bytes, out int w, out int h) || w != h || w < 1 || w > CustomLiveryMaxSize)
        {
            Debug.LogError("[VehicleMod] Failed to load texture from file.");
            return null;
        }
        var tex = new Texture2D(2, 2, TextureFormat.ARGB32, false) { name = Path.GetFileNameWithoutExtension(full) };
        if (!tex.LoadImage(bytes) || tex.width != tex.height || tex.width > CustomLiveryMaxSize)
        {
            Debug.LogError("[VehicleMod] Failed to load texture from file.");
            return null;
        }
        tex.Apply();
        return tex;
    }

    static string? ResolveInDataFolder(string path)
    {
        try
        {
            string root = Path.GetFullPath(DataFolder.Path);
            string full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path));
            string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            if (full.StartsWith(prefix, StringComparison.Ordinal)) return full;
            // Older games stored the copy's absolute path: after the data folder moved, find the copy by its own
            // name in the current folder (only the livery file names, nothing else outside is followed).
            string name = Path.GetFileName(full);
            if (IsCustomLiveryFileName(name) && File.Exists(Path.Combine(root, name))) return Path.Combine(root, name);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            return null;
        }
    }

    // ---- Remote calls (received on the other players' copies) ----

    [RemoteCall]
    void RPC_SetLiveryNumber(int liveryNumber)
    {
        if (liveryNumber < 0 || liveryNumber >= DesignLivery.Length) return;
        var tex = DesignLivery[liveryNumber];
        foreach (var r in MeshBodyList)
        {
            if (!r.IsAlive()) continue;
            r.material?.SetTexture(BaseMap, tex);
        }
    }

    [RemoteCall]
    void RPC_SetRimsColor(string colorHtml)
    {
        colorCode = colorHtml ?? "";
        if (Color.TryParseHtmlString(colorCode, out var c))
        {
            color = c;
            PaintRims(c);
        }
    }

    [RemoteCall]
    void RPC_SetRims(int index) => ApplyRimModel(index);

    [RemoteCall]
    void RPC_SetRims_Default() => ApplyRimModel(0);

    [RemoteCall]
    void RPC_SetVariantState(string modKey, int selectedIndex)
    {
        if (!hasAnyMods || string.IsNullOrEmpty(modKey)) return;
        if (selectedIndex >= 0) PreviewVariant(modKey, selectedIndex);
        else if (_defaultModKeys.Contains(modKey)) PreviewVariant(modKey, 0);
    }

    // ---- Mod key detection ----

    void DetectModKeys()
    {
        _allModKeys.Clear();
        _defaultModKeys.Clear();
        _modVariants.Clear();
        hasAnyMods = false;
        if (!ModsRoot.IsAlive()) ModsRoot = FindModsFolder();
        if (ModsRoot == null) return;
        for (int c = 0; c < ModsRoot.childCount; c++)
        {
            var child = ModsRoot.GetChild(c);
            if (!TrySplitVariantName(child.name, out string key, out int n)) continue;
            if (!_modVariants.TryGetValue(key, out var list))
            {
                list = new VariantList();
                _modVariants.Add(key, list);
                _allModKeys.Add(key);
            }
            list.Add(n, child);
            if (n == 0) _defaultModKeys.Add(key);
        }
        foreach (var list in _modVariants.Values) list.Sort();
        hasAnyMods = _allModKeys.Count > 0;
    }

    /// <summary>
    /// Splits a mods-folder child name at its last underscore into mod key and variant number: at least one
    /// character on each side, and a whole number &gt;= 0 after it.
    /// </summary>
    public static bool TrySplitVariantName(string name, out string modKey, out int number)
    {
        modKey = "";
        number = -1;
        int cut = name.LastIndexOf('_');
        if (cut < 1 || cut >= name.Length - 1) return false;
        var tail = name.AsSpan(cut + 1);
        foreach (char ch in tail) if (ch < '0' || ch > '9') return false;
        if (!int.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out number)) return false;
        modKey = name[..cut];
        return true;
    }

    // The vehicle's own folder only: a vehicle without one must never take (and change) another vehicle's.
    Transform? FindModsFolder() => FindDeepIncludingInactive(transform);

    static Transform? FindDeepIncludingInactive(Transform t)
    {
        if (t.name == ModsFolderName) return t;
        for (int c = 0; c < t.childCount; c++)
        {
            var found = FindDeepIncludingInactive(t.GetChild(c));
            if (found != null) return found;
        }
        return null;
    }

    bool TryVariants(string modKey, out VariantList list)
    {
        list = null!;
        return !string.IsNullOrEmpty(modKey) && _modVariants.TryGetValue(modKey, out list!);
    }

    bool IsOwned(string modKey, int variant) =>
        PlayerPrefs.GetInt(SavedKeys.ModVariant(modKey, variant, VehicleID), 0) == SavedKeys.OwnedMark;

    void ShowDefault(string key)
    {
        HideAll(key);
        if (_defaultModKeys.Contains(key)) SetShown(FindVariant(key, 0), true);
    }

    void HideAll(string key)
    {
        if (!_modVariants.TryGetValue(key, out var list)) return;
        foreach (var t in list.Objects) SetShown(t, false);
    }

    static void SetShown(Transform? t, bool on)
    {
        if (t.IsAlive()) t!.gameObject.SetActive(on);
    }

    // ---- Authoring ----

    /// <summary>
    /// Fills the template fields from the hierarchy: the id from a "Player…" name, the body, glass and rim
    /// renderers by object or material name, the shared body and glass materials, the default livery and the
    /// rim models, then detects the mod keys.
    /// </summary>
    public void Generate()
    {
        string source = transform.parent != null && transform.parent.name.StartsWith("player", StringComparison.OrdinalIgnoreCase)
            ? transform.parent.name
            : name;
        if (source.StartsWith("player", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(source.Replace("Player", "", StringComparison.Ordinal).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            VehicleID = id;

        MeshBodyList.Clear();
        MeshGlassList.Clear();
        RimsList.Clear();
        var rims = new List<GameObject>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            string n = r.gameObject.name;
            bool body = n.StartsWith("Body", StringComparison.OrdinalIgnoreCase) || AnyMaterialIs(r, "Body");
            bool glass = n.StartsWith("Glass", StringComparison.OrdinalIgnoreCase) || AnyMaterialIs(r, "Glass");
            if (body && !MeshBodyList.Contains(r)) MeshBodyList.Add(r);
            if (glass && !MeshGlassList.Contains(r)) MeshGlassList.Add(r);
            if (AnyMaterialIs(r, "Rims") && !rims.Contains(r.gameObject)) rims.Add(r.gameObject);
        }
        materialBody = FirstMaterial(MeshBodyList, "Body");
        materialGlass = FirstMaterial(MeshGlassList, "Glass");
        if (materialBody != null)
        {
            if (materialBody.GetTexture(BaseMap) is Texture2D t) Livery = t;
            else Debug.LogWarning("⚠ Material Body tidak punya texture di _BaseMap, Livery mungkin kosong.");
        }
        RimsList.AddRange(rims);
        if (HasCustomRims && ModelRims.Length == 0) ModelRims = Resources.LoadAll<GameObject>(RimsFolder);
        if (!HasCustomRims) Debug.Log("ℹ HasCustomRims = false, sistem model velg di-skip untuk kendaraan ini.");
        else if (ModelRims.Length > 0) Debug.Log(string.Format(CultureInfo.InvariantCulture, "✅ Model rims terdeteksi: {0}", ModelRims.Length));
        else Debug.LogWarning("⚠ HasCustomRims dicentang, tapi tidak ada model rims di Resources/Rims/");
        DetectModKeys();
    }

    /// <summary>
    /// Whether a material's base name (trimmed, a trailing "(Instance)" cut off) equals or begins with
    /// <paramref name="key"/>, ignoring case.
    /// </summary>
    public static bool MatIs(Material? m, string key)
    {
        if (m == null || string.IsNullOrEmpty(key)) return false;
        string n = m.name.Trim();
        const string instance = "(Instance)";
        if (n.EndsWith(instance, StringComparison.OrdinalIgnoreCase)) n = n[..^instance.Length].Trim();
        return n.StartsWith(key, StringComparison.OrdinalIgnoreCase);
    }

    static bool AnyMaterialIs(Renderer r, string key)
    {
        foreach (var m in r.sharedMaterials) if (MatIs(m, key)) return true;
        return false;
    }

    static Material? FirstMaterial(List<MeshRenderer> list, string key)
    {
        foreach (var r in list)
            foreach (var m in r.sharedMaterials)
                if (MatIs(m, key)) return m;
        return null;
    }

    /// <summary>The variants of one mod key, sorted by number for bisection.</summary>
    sealed class VariantList
    {
        public readonly List<int> Numbers = new();
        public readonly List<Transform> Objects = new();

        public void Add(int n, Transform t) { Numbers.Add(n); Objects.Add(t); }

        public void Sort()
        {
            var order = new int[Numbers.Count];
            for (int i = 0; i < order.Length; i++) order[i] = i;
            var nums = Numbers.ToArray();
            Array.Sort(order, (a, b) => nums[a] != nums[b] ? nums[a].CompareTo(nums[b]) : a.CompareTo(b));
            var objs = Objects.ToArray();
            for (int i = 0; i < order.Length; i++) { Numbers[i] = nums[order[i]]; Objects[i] = objs[order[i]]; }
        }

        public Transform? Find(int n)
        {
            int lo = 0, hi = Numbers.Count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int v = Numbers[mid];
                if (v == n) return Objects[mid];
                if (v < n) lo = mid + 1; else hi = mid - 1;
            }
            return null;
        }
    }
}
