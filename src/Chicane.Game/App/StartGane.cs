using System.Collections;
using Chicane.Engine.Core;

namespace Chicane.Game.App;

/// <summary>
/// The one component of the start-up scene: sets the frame rate and, a moment later, leaves for the menu
/// scene (where the persistent loader takes over). It shows no loading screen of its own.
/// </summary>
public sealed class StartGane : Component
{
    public const float StartDelay = 0.1f;
    public const float LoadDelay = 0.2f;

    protected override void Start()
    {
        Time.TargetFrameRate = LoadLevels.SceneFrameRate;
        Invoke(BeginLoad, StartDelay);
    }

    private void BeginLoad() => StartCoroutine(LoadMenu());

    private IEnumerator LoadMenu()
    {
        yield return new WaitForSeconds(LoadDelay);
        var op = Host.Scenes.LoadSceneAsync(LoadLevels.MenuScene);
        while (!op.IsDone) yield return null;
    }
}
