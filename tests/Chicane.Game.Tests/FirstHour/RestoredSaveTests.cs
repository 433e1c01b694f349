/*
 * Starts the menu with the save file gone and just its backup left, then checks that the money
 * comes from the backup, that the notice gives the cause and the backup's time, and that the save
 * file exists again.
 */
using Chicane.Engine.Preferences;
using Chicane.Engine.UI;
using Chicane.Game.Scenes;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.State;
using Chicane.Game.Tests.Scenes;

namespace Chicane.Game.Tests.FirstHour;

public class RestoredSaveTests
{
    [Fact]
    public void A_missing_save_file_comes_back_from_the_backup_and_the_menu_says_so_and_from_when()
    {
        var stamp = new DateTime(2026, 3, 14, 15, 9, 0, DateTimeKind.Utc);
        using var rig = new MenuRig(dir =>
        {
            var session = new SaveSession(new SaveFileStore(dir.Path), PreferenceStore.Open(dir.Path));
            session.LoadJson();
            // The two saves hold different amounts, so 555 in the menu shows that the backup was
            // read.
            session.State.money = 555f;
            session.SaveJson();
            session.State.money = 666f;
            session.SaveJson(); // the file holds 666, the backup 555
            File.Delete(dir.File("illustis.gp"));
            // Set after the last save, which would leave its own write time on the file; the
            // notice must show this stamp in UTC, to the minute.
            File.SetLastWriteTimeUtc(dir.File("illustis.gp.bak"), stamp);
        });

        Assert.Equal(SceneCatalog.Menu, rig.Host.Scene.BuildIndex);
        Assert.Equal(555f, NewSave.instance!.money);
        Assert.True(rig.IsShown(SaveNoticePanel.ObjectName));
        var text = rig.Shown(SaveNoticePanel.ObjectName).GetComponentsInChildren<Label>().Single(l => l.Name == "Message").Text;
        Assert.Contains("missing", text);
        Assert.Contains("backup", text);
        Assert.Contains("14 Mar 2026 15:09 UTC", text);
        Assert.True(File.Exists(rig.Dir.File("illustis.gp"))); // written back as the save file
    }
}
