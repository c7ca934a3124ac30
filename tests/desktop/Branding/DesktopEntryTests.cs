/*
 * Checks the desktop entry a Linux menu starts the program from: its quoting, installation and
 * removal. The quoting tests call the static quoting method alone. The other two give a
 * DesktopEntry a temporary folder as its root and compare the files on disk before and after its
 * calls.
 */
using System.Diagnostics;
using Zupplo.Desktop.Branding;
using Zupplo.Desktop.Tests.Host;
using Zupplo.Desktop.Tests.Platform;

namespace Zupplo.Desktop.Tests.Branding;

public class DesktopEntryTests
{
    /// <summary>
    /// Two escaping layers add up: the one backslash in /x/a\b becomes two inside the quotes and
    /// four after string escaping. A percent sign is doubled because a single one starts a field
    /// code.
    /// </summary>
    [Theory]
    [InlineData("/opt/zupplo/zupplo", "\"/opt/zupplo/zupplo\"")]
    [InlineData("/home/a b/zupplo", "\"/home/a b/zupplo\"")]
    // Inside quotes ", `, $ and \ take a backslash, which the string escaping doubles once more.
    [InlineData("/x/\"q\"", "\"/x/\\\\\"q\\\\\"\"")]
    [InlineData("/x/$HOME`id`", "\"/x/\\\\$HOME\\\\`id\\\\`\"")]
    [InlineData("/x/a\\b", "\"/x/a\\\\\\\\b\"")]
    [InlineData("/x/100%", "\"/x/100%%\"")]
    public void Exec_arguments_are_quoted_so_no_character_is_taken_for_a_field_code_or_a_shell_word(string arg, string quoted) =>
        Assert.Equal(quoted, DesktopEntry.QuoteExecArgument(arg));

    /// <summary>
    /// A line break would end the Exec line, and the rest would be read as a key of its own, here a
    /// second Exec.
    /// </summary>
    [Fact]
    public void A_line_break_in_the_command_is_refused() =>
        Assert.Throws<ArgumentException>(() => DesktopEntry.QuoteExecArgument("/x\nExec=rm"));

    [Fact]
    public void Install_writes_a_valid_entry_and_icon_and_uninstall_removes_exactly_those()
    {
        using var t = new TempFolder();
        var entry = new DesktopEntry(t.Path);
        // A neighbour in the same applications folder, which must survive the uninstall below.
        string unrelated = t["applications/other.desktop"];
        Directory.CreateDirectory(Path.GetDirectoryName(unrelated)!);
        File.WriteAllText(unrelated, "[Desktop Entry]\n");

        entry.Install(["/opt/my games/zupplo"]);
        string text = File.ReadAllText(entry.EntryPath);
        Assert.Contains("Exec=\"/opt/my games/zupplo\"\n", text);
        Assert.Contains("Icon=zupplo\n", text);
        var icon = TestPng.Read(entry.IconPath);
        Assert.Equal((GameIcon.Size, GameIcon.Size), (icon.Width, icon.Height));
        // The validator is optional: where it is not found, only the checks above judge the entry.
        if (ExternalTool.Find("desktop-file-validate") is string validate)
        {
            var run = Process.Start(new ProcessStartInfo(validate, [entry.EntryPath]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            string output = run.StandardOutput.ReadToEnd() + run.StandardError.ReadToEnd();
            run.WaitForExit();
            // Any output fails too, so a warning with exit code 0 is not missed.
            Assert.True(run.ExitCode == 0 && output.Length == 0, output);
        }

        // The comparison is ordered: entry first, then icon.
        Assert.Equal([entry.EntryPath, entry.IconPath], entry.Uninstall());
        Assert.False(File.Exists(entry.EntryPath) || File.Exists(entry.IconPath));
        Assert.True(File.Exists(unrelated));
        // With nothing left to remove, a second uninstall returns an empty list instead of
        // throwing.
        Assert.Empty(entry.Uninstall());
    }

    [Fact]
    public void An_entry_the_program_did_not_write_is_never_removed()
    {
        using var t = new TempFolder();
        var entry = new DesktopEntry(t.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(entry.EntryPath)!);
        File.WriteAllText(entry.EntryPath, "[Desktop Entry]\nName=Someone else's\n");
        // Refusal is an exception, and the file must still be there after it.
        Assert.Throws<InvalidOperationException>(() => entry.Uninstall());
        Assert.True(File.Exists(entry.EntryPath));
    }
}
