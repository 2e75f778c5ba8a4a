/*
 * Fills the resource table with a factory for each template, texture, sprite, sound and setting
 * that the game loads by path. Register first sets up the layers and drops what an earlier run
 * cached, then adds the entries, most of them through Folder, which sorts them by name. A factory
 * runs when its path is loaded, and for traffic, avatars, props and rims it goes through Template,
 * which builds the object once and keeps it. Buses are kept by BusTemplates, and pictures by
 * ContentTextures. Register can be called again after an engine reset.
 */
using Trayek.Content.Generated;
using Trayek.Engine.Audio;
using Trayek.Engine.Rendering;
using Trayek.Game.Shell.UI;

namespace Trayek.Content.Templates;

/// <summary>Registers the generated templates and resource folders.</summary>
public static class ContentTemplates
{
    /// <summary>Folder of the player bus templates.</summary>
    public const string VehiclesFolder = "Vehicles";
    /// <summary>Folder of the world props.</summary>
    public const string PropsFolder = "Props";

    /// <summary>The folders the game reads by name; each one is filled here.</summary>
    public static readonly string[] GameFolders =
    {
        "Livery", "Rims", "RimsThumbs", "Character", "Traffic/Car", "Traffic/Bus", "Traffic/Truck", "Traffic/Pickup",
        "Traffic/Sedan", "Traffic/Trailer", "Strobo/StroboAtas", "Strobo/StroboBelakang", "Strobo/StroboDepan", "Kanan",
        "Sirene", "V3", "V4", "Viral", VehiclesFolder, PropsFolder, "Sounds", "Textures", "Effects", "UI",
    };

    /// <summary>The words of the "badword" list.</summary>
    public static readonly string[] BadWords = { "anjing", "bangsat", "babi", "bajingan", "kampret", "goblok", "tolol", "idiot", "stupid", "damn" };

    /// <summary>
    /// Built templates under their resource path, such as "Traffic/Car/Hatch00". Buses aren't in
    /// here, since BusTemplates hands them out.
    /// </summary>
    static readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);

    /// <summary>Registers every template and resource folder. Nothing is made until it is loaded.</summary>
    public static void Register()
    {
        // The set-up tool looks the wheel layer up by name while it builds the buses.
        ContentLayers.Register();
        // The caches are dropped together because they depend on each other: a kept template would
        // still point to materials of the earlier run, and a kept material to its textures.
        BusTemplates.Reset();
        templates.Clear();
        ContentMaterials.Reset();
        ContentTextures.Reset();

        for (int i = 0; i < BusDesign.All.Length; i++)
        {
            // A for loop has a single variable that all its lambdas share. Without this copy each
            // factory would read i after the loop, when it equals All.Length and is out of range.
            int k = i;
            Resources.Register($"{VehiclesFolder}/{BusDesign.All[i].Name}", () => BusTemplates.Get(k));
        }
        // Folder and name form both the resource path and the key in the template cache, so the
        // two must be unique together in Shapes.
        foreach (var group in TrafficTemplates.Shapes.GroupBy(s => s.Folder))
            Folder(group.Key, group.Select(s => (s.Name, (Func<object?>)(() => Template(s.Folder + "/" + s.Name, () => TrafficTemplates.Build(s))))));
        Folder("Character", AvatarTemplates.Looks.Select(l => (l.Name, (Func<object?>)(() => Template("Character/" + l.Name, () => AvatarTemplates.Build(l))))));
        Folder(PropsFolder, PropTemplates.All.Select(p => (p.name, (Func<object?>)(() => Template("Props/" + p.name, p.build)))));
        // Two digits keep ordinal order equal to number order: "Rim02" sorts before "Rim10", while
        // a plain "Rim2" would sort after it.
        Folder("Rims", Enumerable.Range(0, VehicleMeshes.RimDesigns).Select(i => ($"Rim{i:00}", (Func<object?>)(() => Template($"Rims/Rim{i:00}", () => Rim(i))))));
        // The texture of a thumbnail is cached under its key, but each call of the factory wraps
        // it in a new sprite.
        Folder("RimsThumbs", Enumerable.Range(0, VehicleMeshes.RimDesigns).Select(i => ($"Rim{i:00}", (Func<object?>)(() => ContentTextures.Sprite($"RimThumb{i}", () => UiPictures.RimThumb(i))))));
        Folder("Livery", Enumerable.Range(0, LiveryPictures.Count).Select(i => ($"Livery{i:00}", (Func<object?>)(() => ContentTextures.Livery(i)))));

        FlipBook("Strobo/StroboAtas", EffectPictures.StroboAtasFrames, EffectPictures.StroboAtas);
        FlipBook("Strobo/StroboBelakang", EffectPictures.StroboBelakangFrames, EffectPictures.StroboBelakang);
        FlipBook("Strobo/StroboDepan", EffectPictures.StroboDepanFrames, EffectPictures.StroboDepan);
        FlipBook("Kanan", EffectPictures.KananFrames, EffectPictures.Kanan);

        // Each sound brings its own full path, so these entries bypass Folder and keep the order
        // of the bank.
        foreach (var s in SoundBank.All)
        {
            var sound = s;
            Resources.Register(s.Path, () => Clip(sound));
        }

        // Surfaces tile and keep the default Repeat mode. The skyline is clamped, so its opposite
        // edges don't bleed into each other.
        Folder("Textures", new (string, Func<object?>)[]
        {
            ("Asphalt", () => ContentTextures.Get("Asphalt", SurfacePictures.Asphalt)),
            ("AsphaltLanes", () => ContentTextures.Get("AsphaltLanes", SurfacePictures.AsphaltLanes)),
            ("Dirt", () => ContentTextures.Get("Dirt", SurfacePictures.Dirt)),
            ("Grass", () => ContentTextures.Get("Grass", SurfacePictures.Grass)),
            ("Skyline", () => ContentTextures.Get("Skyline", SurfacePictures.Skyline, TextureWrapMode.Clamp)),
            ("Water", () => ContentTextures.Get("Water", SurfacePictures.Water)),
        });
        // Tyre marks stay on Repeat so the picture can run on along a track, while the decal and
        // the smoke are single pictures and are clamped.
        Folder("Effects", new (string, Func<object?>)[]
        {
            ("DecalLight", () => ContentTextures.Get("DecalLight", EffectPictures.DecalLight, TextureWrapMode.Clamp)),
            ("Smoke", () => ContentTextures.Get("Smoke", EffectPictures.Smoke, TextureWrapMode.Clamp)),
            ("TireMarks", () => ContentTextures.Get("TireMarks", EffectPictures.TireMarks)),
        });
        // A list and not an array, because the minimap icons are added to it below. The order here
        // doesn't matter, as Folder sorts.
        var ui = new List<(string, Func<object?>)>
        {
            ("Button", () => ContentTextures.Sprite("UI/Button", UiPictures.Button)),
            ("ButtonRound", () => ContentTextures.Sprite("UI/ButtonRound", UiPictures.ButtonRound)),
            ("Coin", () => ContentTextures.Sprite("UI/Coin", UiPictures.Coin)),
            ("DialRpm", () => ContentTextures.Sprite("UI/DialRpm", () => UiPictures.Dial("DialRpm", 8, new Color(1f, 0.2f, 0.15f)))),
            ("DialSpeed", () => ContentTextures.Sprite("UI/DialSpeed", () => UiPictures.Dial("DialSpeed", 12, new Color(1f, 0.75f, 0.1f)))),
            ("JoystickBase", () => ContentTextures.Sprite("UI/JoystickBase", UiPictures.JoystickBase)),
            ("JoystickKnob", () => ContentTextures.Sprite("UI/JoystickKnob", UiPictures.JoystickKnob)),
            ("MinimapDisc", () => ContentTextures.Sprite("UI/MinimapDisc", UiPictures.MinimapDisc)),
            ("Needle", () => ContentTextures.Sprite("UI/Needle", UiPictures.Needle)),
            ("SteeringWheel", () => ContentTextures.Sprite("UI/SteeringWheel", UiPictures.SteeringWheel)),
        };
        foreach (var kind in UiPictures.IconKinds)
        {
            var k = kind;
            ui.Add(("Icon" + k, () => ContentTextures.Sprite("UI/Icon" + k, () => UiPictures.MinimapIcon(k))));
        }
        Folder("UI", ui);

        Resources.Register("UIThemeConfig", () => new UIThemeConfig
        {
            PrimaryColor = new Color(0.1f, 0.45f, 0.85f), SecondaryColor = new Color(0.12f, 0.14f, 0.2f),
            AccentColor = new Color(1f, 0.75f, 0.1f), HeaderColor = new Color(0.95f, 0.95f, 0.97f),
        });
        Resources.Register("ads", () => ContentTextures.Get("ads", UiPictures.Ads, TextureWrapMode.Clamp));
        // One text with a word per line, so a word in the list must not contain a line break.
        Resources.Register("badword", () => string.Join("\n", BadWords));
    }

    /// <summary>Registers items into a folder in ordinal name order.</summary>
    static void Folder(string folder, IEnumerable<(string name, Func<object?> make)> items)
    {
        // Fixes the order of registration whatever order the source has, so a list of the folder
        // doesn't depend on how the shapes or props are declared.
        foreach (var (name, make) in items.OrderBy(i => i.name, StringComparer.Ordinal))
            Resources.Register(folder + "/" + name, make);
    }

    /// <summary>
    /// Registers frames as Frame00, Frame01 and so on, so name order is playing order up to 100
    /// frames. A frame is painted when it is loaded, and zero frames register nothing.
    /// </summary>
    static void FlipBook(string folder, int frames, Func<int, Pixels> paint)
    {
        for (int i = 0; i < frames; i++)
        {
            // Copied for the factory, which runs after the loop has moved i on.
            int k = i;
            Resources.Register($"{folder}/Frame{i:00}", () => ContentTextures.Get($"{folder}/{k}", () => paint(k)));
        }
    }

    /// <summary>A template built once per run, inside a template scope.</summary>
    static GameObject Template(string key, Func<GameObject> build)
    {
        // A cached template may have been destroyed in the meantime. It is then built again and
        // replaces the dead entry.
        if (templates.TryGetValue(key, out var go) && go.IsAlive()) return go;
        // The scope closes even if the build throws, and in that case nothing is cached, so the
        // next load tries again.
        using (SceneManager.BuildTemplates()) go = build();
        templates[key] = go;
        return go;
    }

    /// <summary>
    /// The bare rim as a template of its own, with the mesh on the root object and no child nodes.
    /// </summary>
    static GameObject Rim(int design)
    {
        var go = new GameObject($"Rim{design:00}");
        Parts.AddMesh(go, VehicleMeshes.Rim(design), "Rims");
        return go;
    }

    /// <summary>The sound as a clip; its samples are drawn the first time the clip is played or read.</summary>
    internal static AudioClip Clip(GeneratedSound s) => AudioClip.CreateDeferred(s.Name, s.SampleCount, 1, Synth.Rate, () => s.Samples);
}
