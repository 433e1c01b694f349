using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;

namespace Chicane.Game.Services.Online;

/// <summary>A first-start panel with a text input and a button that moves on to a scene; the typed text is not sent.</summary>
public sealed class FirstLogin : Component
{
    public const string SubmitLine = "ooodai va";

    public InputField? inputField;

    /// <summary>Loads a scene by index; the scene manager when not set.</summary>
    public Action<int>? LoadLevel;

    /// <summary>Bound to the panel's button with the scene index to load.</summary>
    public void SubmitName(int i)
    {
        Log.Write(SubmitLine);
        if (LoadLevel is not null) LoadLevel(i);
        else Host.Scenes.LoadSceneAsync(i);
    }
}
