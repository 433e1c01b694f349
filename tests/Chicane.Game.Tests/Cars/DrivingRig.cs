using Chicane.Engine.Core;
using Chicane.Engine.Preferences;
using Chicane.Game.App;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Cars;

/// <summary>A headless host with its own preference store, stepped on a manual clock.</summary>
internal sealed class DrivingRig
{
    public const float Frame = 1f / 50f;

    public DrivingRig(int seed = 1, Action<PreferenceStore>? prefs = null)
    {
        Host = new GameHost(seed) { RethrowExceptions = true };
        GameControls.Install(Host);
        Prefs = new PreferenceStore();
        prefs?.Invoke(Prefs);
        Host.SetService(Prefs);
    }

    public GameHost Host { get; }
    public PreferenceStore Prefs { get; }
    public Scene Scene => Host.Scene;

    /// <summary>Builds the world of a track (no race controller) as scene 2 + track.</summary>
    public TrackSceneParts LoadTrack(int track)
    {
        TrackSceneParts? parts = null;
        Host.Scenes.Register(2 + track, s => parts = TrackScene.BuildWorld(s, TrackLibrary.Geometry(track), track, withPlayerTwo: true));
        Host.Scenes.LoadScene(2 + track);
        return parts!;
    }

    /// <summary>Builds a scene with the given layout code.</summary>
    public void Load(Action<Scene> build)
    {
        Host.Scenes.Register(50, s => build(s));
        Host.Scenes.LoadScene(50);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Frame(Frame);
    }

    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));
}
