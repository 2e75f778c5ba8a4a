using Trayek.Content.Scenes;
using Trayek.Content.Templates;

namespace Trayek.Content;

/// <summary>Registers every scene and resource the game knows. Call once after the engine is reset.</summary>
public static class GameContent
{
    /// <summary>Registers scenes and resources.</summary>
    public static void Register()
    {
        ContentTemplates.Register();
        Driving.BusDecorator.Register();
        PlayScene.Register();
        ExtremeScene.Register();
        LabScene.Register();
        GalleryScene.Register();
        MenuScene.Register();
        WorldViewScene.Register();
        RaceScene.Register();
        PlaceholderScenes.Register();
    }
}
