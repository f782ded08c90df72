/*
 * Checks the three outcomes of DataFolder.TryLock: a claim with no problem when the folder is
 * free, null with no problem while another claim holds it, and a claim together with a problem
 * text when the lock file cannot be made.
 */
namespace LaneSweep.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lanesweep-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_folder_is_held_by_one_claim_at_a_time_and_free_again_once_it_is_let_go()
    {
        var first = DataFolder.TryLock(folder, out var problem);
        Assert.NotNull(first);
        Assert.Null(problem);

        Assert.Null(DataFolder.TryLock(folder, out problem));
        Assert.Null(problem);

        first!.Dispose();
        using var again = DataFolder.TryLock(folder, out problem);
        Assert.NotNull(again);
        Assert.Null(problem);
    }

    [Fact]
    public void A_folder_where_no_lock_file_can_be_made_is_reported_and_play_goes_on()
    {
        // A file at this path keeps a directory from being made there. Dispose looks only for a
        // directory, so the test deletes the file itself.
        File.WriteAllText(folder, "a file where the data folder should be");
        try
        {
            using var held = DataFolder.TryLock(folder, out var problem);
            Assert.NotNull(held);
            Assert.Contains(folder, problem);
        }
        finally
        {
            File.Delete(folder);
        }
    }
}
