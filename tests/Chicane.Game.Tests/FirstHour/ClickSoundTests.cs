/*
 * Checks that the sound effects preference decides whether menu clicks are heard, by pressing a
 * mode card and then an ordinary button and reading the click source after each.
 */
using Chicane.Game.Services.Audio;
using Chicane.Game.Tests.Scenes;

namespace Chicane.Game.Tests.FirstHour;

public class ClickSoundTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Menu_clicks_follow_the_sound_effects_switch(int suoni, bool heard)
    {
        using var rig = new MenuRig();
        rig.Prefs.Suoni = suoni;
        var click = rig.Host.Scene.FindObjectOfType<AudioManager>()!.sounds.First(s => s.name == "click").source!;
        click.Stop();

        rig.Click("Mode0"); // the mode card clicks through the mode panel
        Assert.Equal(heard, click.IsPlaying);
        // Stopped again so that the second assertion can see just the sound started by the
        // settings button.
        click.Stop();
        rig.Click("RaceSettings"); // an ordinary menu button
        Assert.Equal(heard, click.IsPlaying);
    }
}
