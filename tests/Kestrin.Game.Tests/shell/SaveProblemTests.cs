/*
 * Opens the menu on a store that can save and on a read-only one, and checks that the warning
 * label shows for the second alone.
 */
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Shell;

public sealed class SaveProblemTests
{
    [Fact]
    public void The_menu_says_when_progress_will_not_be_saved_and_says_nothing_while_it_is()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrin-saveproblem-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "preferences.json");
            // The folder is new, so no preferences file exists yet; a first run must not raise the
            // warning.
            var saving = new GameHarness(PreferenceStore.Open(path)).Open(GameScenes.Menu);
            saving.Step(3);
            Assert.False(saving.Object("SaveProblem").ActiveSelf);

            var readOnly = new GameHarness(PreferenceStore.OpenReadOnly(path, "Another copy is using this progress.")).Open(GameScenes.Menu);
            readOnly.Step(3);
            var label = readOnly.Object("SaveProblem");
            Assert.True(label.ActiveSelf);
            // The label repeats the reason given to the store, word for word.
            Assert.Equal("Another copy is using this progress.", label.GetComponent<Text>()!.Content);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
