using Pondrel.Server.Storage;

namespace Pondrel.Server.Tests;

public class StoreDurabilityTests
{
    [Fact]
    public async Task A_write_whose_log_cannot_be_synced_is_not_reported_done()
    {
        string folder = Path.Combine(Path.GetTempPath(), "pondrel-sync-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "game.db");
        try
        {
            using var store = new SqliteGameStore(path);
            // The log vanishes from under the store before its first sync (a disk that went away looks the same
            // to it): SQLite still writes into the file it holds open, but nothing can be synced, so nothing may
            // be answered as done.
            File.Delete(path + "-wal");
            await Assert.ThrowsAnyAsync<IOException>(() => store.RegisterAsync("player-1"));
            await Assert.ThrowsAnyAsync<IOException>(() => store.AddGiftCodeAsync("CODE", 5, 1));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
