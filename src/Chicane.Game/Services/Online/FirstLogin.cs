using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;
using Chicane.Game.App;

namespace Chicane.Game.Services.Online;

/// <summary>A first-start panel with a text input and a button that moves on to a scene; the typed text is not sent.</summary>
public sealed class FirstLogin : Component
{
    public const string SubmitLine = "ooodai va";

    public InputField? inputField;

    /// <summary>Bound to the panel's button with the scene index to load (through the scene loader).</summary>
    public void SubmitName(int i)
    {
        Log.Write(SubmitLine);
        LoadLevels.instance?.LoadLevel(i);
    }
}
