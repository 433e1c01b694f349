using Chicane.Engine.Core;
using Chicane.Game.App;

namespace Chicane.Game.Tutorial;

/// <summary>The menu's tutorial button: asks the scene loader for the tutorial track.</summary>
public sealed class TutorialButton : Component
{
    public void GoTutorial() => LoadLevels.instance?.LoadTutorial();
}
