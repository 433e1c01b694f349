using Chicane.Engine.Core;
using Chicane.Game.App;

namespace Chicane.Game.Race;

/// <summary>Sits on the restart control: a championship race cannot be restarted, so there it switches itself off.</summary>
public sealed class CanBeRestarted : Component
{
    protected override void OnEnable()
    {
        if (Host.Preferences().Career == 0) GameObject.SetActive(false);
    }
}
