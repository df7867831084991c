/*
 * Plays level one to the next home state on a FullDisk whose free space the test controls, then
 * gives the room back and checks that the progress reaches the file. Pausing the host is the save
 * moment the test relies on. In one case nothing can ever be written before that point, in the
 * other a first save exists and must survive untouched.
 */
using System.Text.Json;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Storage;
using Throttle.Engine.Tests.Storage;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Tests.Level;

namespace Throttle.Game.Tests.Play;

/// <summary>A disk with no room left stops neither play nor saving for good, and leaves no broken file.</summary>
public class FullDiskPlayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LevelOneIsPlayedToTheNextLevelAndTheSaveWaitsForRoom(bool fullBeforeFirstSave)
    {
        // Zero bytes make even the save during world construction fail; the other case has ample
        // room until FreeBytes is set to 0 below.
        var disk = new FullDisk(fullBeforeFirstSave ? 0 : long.MaxValue);
        var world = new LevelWorld(seed: 1, disk: disk);
        var directory = world.DataDirectory!;
        try
        {
            var prefsPath = Path.Combine(directory, PreferencesStore.FileName);
            var firstSave = fullBeforeFirstSave ? null : File.ReadAllBytes(prefsPath);
            disk.FreeBytes = 0;
            var c = world.Controller;
            // Cars and trains are switched off so that holding the input down is enough to reach
            // the finish.
            foreach (var spawner in c.level!.Owner.GetComponentsInChildren<SpawnOtherCar>(true))
            {
                spawner.Owner.SetActive(false);
            }

            foreach (var spawner in c.level.Owner.GetComponentsInChildren<SpawnTrain>(true))
            {
                spawner.Owner.SetActive(false);
            }

            world.Hold();
            Assert.True(world.Host.StepUntil(() => c.isFinishGame || c.isGameOver, 120));
            Assert.True(c.isFinishGame);
            world.Release();
            Assert.True(world.Host.StepUntil(
                () => world.EventsNamed("game_screen").Any(e => e.Parameters![0].Value is 2 && e.Parameters[2].Value is "home"), 15));
            Assert.Equal(2, world.Data.PlayerLevel);
            Assert.True(world.Data.money > 0);

            // Two pauses give two failing saves, yet each kind of error may be logged only once.
            world.Host.Pause();
            world.Host.Resume();
            world.Host.Pause();

            // Cutting at the first " (" drops the variable reason after the path, and ordinal
            // sorting makes the order of logging irrelevant.
            Assert.Equal(
                ["Could not save preferences to " + prefsPath, "Could not write the analytics log " + Path.Combine(directory, "analytics.jsonl")],
                world.Errors.Select(e => e.Message.Split(" (")[0]).Order(StringComparer.Ordinal));
            Assert.All(world.Errors, e => Assert.Null(e.Exception));
            // The file must match the first save byte for byte, or not exist at all if there was
            // none.
            Assert.Equal(firstSave, File.Exists(prefsPath) ? File.ReadAllBytes(prefsPath) : null);
            Assert.Empty(Directory.GetFiles(directory, ".prefs.json.tmp-*"));

            // Once there is room again, the next save moment writes the state kept in memory.
            disk.FreeBytes = long.MaxValue;
            world.Host.Resume();
            world.Host.Pause();
            // A new store reads from the directory, so this sees what was written and not the
            // state in memory.
            using var saved = JsonDocument.Parse(new PreferencesStore(directory, Logger.Null).GetString("Data"));
            Assert.Equal(2, saved.RootElement.GetProperty("PlayerLevel").GetInt32());
            Assert.Equal(world.Data.money, saved.RootElement.GetProperty("money").GetInt32());
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
