using Trayek.Game.Common;
using Trayek.Game.Shell.Services;
using Trayek.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Trayek.Tests;

/// <summary>
/// Every real scene, built through the headless host and run past Start, has each public scene reference
/// of its game components wired (or marked as allowed to stay empty, with the reason) and every button bound;
/// every game component type sits in some scene or says why it does not. The scenes log no warning meanwhile.
/// </summary>
public class SceneWiringTests(ITestOutputHelper output)
{
    /// <summary>Frame at which the scene is looked over: Start and the first frames have passed.</summary>
    const int SurveyFrame = 30;

    /// <summary>The scenes a player reaches, with the settings that pick the mode.</summary>
    static readonly string[] SceneList = ["Menu", "Menu garage", "Play offline", "Play online", "Race", "Extreme"];

    /// <summary>The scenes as test cases.</summary>
    public static TheoryData<string> Scenes() => new(SceneList);

    static string[] Args(string scene) => scene switch
    {
        "Menu" => ["--scene", "Menu"],
        "Menu garage" => ["--scene", "Menu"],
        "Play offline" => ["--scene", "Play", "--set", "GameType=Offline"],
        "Play online" => ["--scene", "Play", "--set", "GameType=Online", "--set", "Username=Budi", "--set", FreePort.RoomServerSetting()],
        "Race" => ["--scene", "Race", "--set", "GameType=Race", "--set", "SelectedTrack=Track1"],
        "Extreme" => ["--scene", "Extreme", "--set", "GameType=Extreme"],
        _ => throw new ArgumentException(scene),
    };

    // ---- the allow-lists: shrink these -------------------------------------------------------------------

    /// <summary>
    /// Game component types no scene places yet because another area's work places them. Delete a row
    /// once that work has landed; the test then checks the type like any other.
    /// </summary>
    static readonly Dictionary<string, string> PlacedElsewhere = new()
    {
    };

    /// <summary>Fields ("Type.field") left unset only until another area's work wires them. Delete rows as they land.</summary>
    static readonly Dictionary<string, string> WiredElsewhere = new()
    {
    };

    /// <summary>
    /// Component types whose scene references are the menu's own and stay empty in the driving scenes,
    /// where the same component runs without them.
    /// </summary>
    static readonly Dictionary<string, string> MenuOnlyReferences = new()
    {
        ["AccountManager"] = "a driving scene started without the menu holds a login-only account object; its panels are the menu's",
    };

    /// <summary>Buttons (by the end of their path) that a component binds each time it shows them.</summary>
    static readonly Dictionary<string, string> BoundWhenShown = new()
    {
        [" Purchase/Buy"] = "a garage shop binds its purchase group's buttons to the offered item each time it offers one",
        [" Purchase/WatchAd"] = "a garage shop binds its purchase group's buttons to the offered item each time it offers one",
    };

    // ------------------------------------------------------------------------------------------------------

    sealed class Survey
    {
        public List<SceneWiring.Fault> Faults = new();
        public HashSet<Type> Types = new();
        public HashSet<string> AllowedHit = new();
        public string Log = "";
    }

    static readonly Dictionary<string, Survey> Surveys = new();

    const string GarageButton = "Menu UI/Home Panel/Play Button";

    /// <summary>Builds a scene through the headless host and looks it over once Start and the first frames have passed.</summary>
    static Survey Run(string scene)
    {
        lock (Surveys)
        {
            if (Surveys.TryGetValue(scene, out var done)) return done;
            var survey = new Survey();
            SceneWiring.GameAssembly = typeof(Trayek.Game.Driving.GameManager).Assembly;
            void Look(bool final)
            {
                survey.Types.UnionWith(SceneWiring.TypesPresent());
                if (final) survey.Faults = SceneWiring.Faults(Allowed, path => BoundWhenShown.Keys.Any(path.EndsWith));
            }
            bool Allowed(string field)
            {
                if (scene != "Menu" && scene != "Menu garage" && MenuOnlyReferences.ContainsKey(field[..field.IndexOf('.')])) return true;
                if (!WiredElsewhere.ContainsKey(field)) return false;
                survey.AllowedHit.Add(field);
                return true;
            }
            if (scene == "Menu garage")
            {
                // Past the launch screen the player presses MAIN: the garage's shops start and wire their buttons.
                using var session = new MenuSession();
                session.At(MenuSession.Ready, () => ScreenPointer.Click(GarageButton));
                session.At(MenuSession.Ready + SurveyFrame, () =>
                {
                    Look(true);
                    if (GameObject.Find("Menu UI/Garage Panel") == null)
                        survey.Faults.Add(new SceneWiring.Fault("Menu UI/Garage Panel", "not shown: pressing MAIN did not open the garage"));
                });
                Assert.Equal(0, session.Run(MenuSession.Ready + SurveyFrame + 1));
                survey.Log = string.Join("\n", session.Problems());
                Surveys[scene] = survey;
                return survey;
            }
            MenuStatics.Reset();
            try
            {
                var args = Args(scene);
                survey.Log = SceneRun.Run(args[1], SurveyFrame + 1, frame => { if (frame <= SurveyFrame) Look(frame == SurveyFrame); }, args[2..]);
            }
            finally
            {
                AccountConnection.Reset();
                Trayek.Game.Shell.Play.MultiplayerButton.Connect = null;
            }
            Surveys[scene] = survey;
            return survey;
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_reference_is_wired_or_says_why_and_every_button_is_bound(string scene)
    {
        var survey = Run(scene);
        var faults = survey.Faults;
        // A component that finds a reference missing warns and goes idle; our own scenes warn about nothing.
        var warnings = survey.Log.Split('\n').Where(l => l.StartsWith("[warn] ", StringComparison.Ordinal) || l.StartsWith("[error] ", StringComparison.Ordinal)).ToList();
        Assert.True(warnings.Count == 0, $"{scene} logs:\n" + string.Join("\n", warnings));
        Assert.True(faults.Count == 0, $"{scene}: {faults.Count} wiring faults\n" + string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void Every_component_type_is_in_a_scene_or_says_why_not()
    {
        var present = new HashSet<Type>();
        foreach (var scene in SceneList) present.UnionWith(Run(scene).Types);
        var missing = SceneWiring.GameComponentTypes()
            .Where(t => !present.Contains(t) && !PlacedElsewhere.ContainsKey(t.Name)
                        && !t.IsDefined(typeof(NotInSceneAttribute), false))
            .Select(t => t.FullName).OrderBy(n => n).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} component types in no scene, without a reason:\n" + string.Join("\n", missing));
        // Rows whose type is placed now can go; they are reported, not failed, so a merge elsewhere never turns this red.
        var stale = PlacedElsewhere.Keys.Where(n => present.Any(t => t.Name == n)).ToList();
        if (stale.Count > 0) output.WriteLine("placed now, delete from the table: " + string.Join(", ", stale));
        var hit = new HashSet<string>();
        foreach (var scene in SceneList) hit.UnionWith(Run(scene).AllowedHit);
        var wired = WiredElsewhere.Keys.Where(f => !hit.Contains(f)).ToList();
        if (wired.Count > 0) output.WriteLine("wired now, delete from the table: " + string.Join(", ", wired));
    }
}
