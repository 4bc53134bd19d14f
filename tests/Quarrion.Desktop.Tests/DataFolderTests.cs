using Quarrion.Platform;

namespace Quarrion.Desktop.Tests;

/// <summary>Tests that open the program's window share the display one at a time: a second window would take the first one's focus and pause it.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>The program and its data folder: one game per folder, and a folder that cannot be written is told from the start.</summary>
[Collection("Window")]
public class DataFolderTests
{
    private static (int Code, string Log) Run(params string[] args)
    {
        var (code, output, errors) = ProgramRunner.Run(Path.GetTempPath(), args);
        return (code, output + errors);
    }

    [Fact]
    public void A_second_game_on_a_held_data_folder_refuses_to_start_with_one_clear_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrion-held-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var first = new DataStorage(dir, new Log());
            Assert.Equal(FolderLock.Locked, first.Lock(out _));
            var (code, log) = Run("--data-dir", dir, "--frames", "5");
            Assert.Equal(3, code);
            Assert.Contains("another game is using the data folder", log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_data_folder_that_is_a_file_plays_on_and_says_progress_is_not_being_saved()
    {
        var file = Path.GetTempFileName();
        try
        {
            var (code, log) = Run("--data-dir", file, "--frames", "5", "--seed", "1");
            Assert.True(code == 0, $"exit {code}\n{log}");
            Assert.Contains("Progress is not being saved", log, StringComparison.Ordinal);
            Assert.Contains("is a file", log, StringComparison.Ordinal);
            Assert.DoesNotContain("last good state", log, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
