using Chicane.Engine.Core;
using Chicane.Game.State;

namespace Chicane.Game.App;

/// <summary>
/// The objects that live for the whole run: the scene loader with its loading screen, the game state and
/// the legacy save reader, on one object kept across loads. They are scene data of the menu scene; when
/// the menu is loaded again, the new copies remove themselves and the first ones go on.
/// </summary>
public static class PersistentObjects
{
    public const string ObjectName = "GameManagers";

    /// <summary>Lays out the persistent objects in <paramref name="scene"/> and returns their object.</summary>
    public static GameObject Build(Scene scene)
    {
        var managers = scene.CreateObject(ObjectName);
        var loader = managers.AddComponent<LoadLevels>();
        managers.AddComponent<NewSave>();
        managers.AddComponent<SaveFileManager>();
        LoadingScreen.Build(managers, loader);
        return managers;
    }
}
