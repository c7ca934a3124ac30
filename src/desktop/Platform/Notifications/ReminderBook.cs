using System.Text.Json;
using Zupplo.Engine;

namespace Zupplo.Desktop.Platform.Notifications;

/// <summary>A reminder waiting to be shown: by the service manager's timer, or by the game while it runs.</summary>
public sealed record PendingReminder(int Id, string Title, string Body, DateTimeOffset DueUtc, bool ByTimer);

/// <summary>A reminder on screen, as the notification server numbered it.</summary>
public sealed record DeliveredReminder(uint NotificationId, string BusId, string Owner);

/// <summary>
/// The reminders' files in the state folder: those pending and those shown. The game and a
/// timer's program may both change them, so every change runs under a lock file and rewrites
/// the file atomically; a damaged file is set aside and read as empty.
/// </summary>
public sealed class ReminderBook
{
    public const string PendingFileName = "reminders.json";
    public const string DeliveredFileName = "delivered-reminders.json";
    public const string LockFileName = "reminders.lock";
    /// <summary>Far more than two reminders ever need; a larger file is not ours to parse.</summary>
    public const int MaxFileBytes = 64 * 1024;
    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(3);

    sealed record PendingFile(List<PendingReminder> Reminders);
    sealed record DeliveredFile(List<DeliveredReminder> Delivered);

    static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    readonly string folder;
    readonly DiagnosticLog? log;
    readonly TimeProvider clock;

    public ReminderBook(string stateFolder, DiagnosticLog? log = null, TimeProvider? clock = null)
    {
        folder = Path.GetFullPath(stateFolder);
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
    }

    public string PendingPath => Path.Combine(folder, PendingFileName);
    public string DeliveredPath => Path.Combine(folder, DeliveredFileName);

    /// <summary>Runs <paramref name="change"/> on the pending list and writes it back when it says so.</summary>
    public T ChangePending<T>(Func<List<PendingReminder>, (T result, bool changed)> change) =>
        Locked(() =>
        {
            var list = Read<PendingFile>(PendingPath)?.Reminders ?? new();
            var (result, changed) = change(list);
            if (changed) Write(PendingPath, new PendingFile(list));
            return result;
        });

    public T ChangeDelivered<T>(Func<List<DeliveredReminder>, (T result, bool changed)> change) =>
        Locked(() =>
        {
            var list = Read<DeliveredFile>(DeliveredPath)?.Delivered ?? new();
            var (result, changed) = change(list);
            if (changed) Write(DeliveredPath, new DeliveredFile(list));
            return result;
        });

    public IReadOnlyList<PendingReminder> ReadPending() => ChangePending(list => (list.ToArray(), false));
    public IReadOnlyList<DeliveredReminder> ReadDelivered() => ChangeDelivered(list => (list.ToArray(), false));

    /// <summary>Takes a reminder out of the pending list; null when it is not there (removed, replaced or already shown).</summary>
    public PendingReminder? Take(int id, bool byTimer) => ChangePending(list =>
    {
        int i = list.FindIndex(r => r.Id == id && r.ByTimer == byTimer);
        if (i < 0) return ((PendingReminder?)null, false);
        var taken = list[i];
        list.RemoveAt(i);
        return (taken, true);
    });

    public void AddDelivered(DeliveredReminder shown) => ChangeDelivered(list => { list.Add(shown); return (0, true); });

    T Locked<T>(Func<T> action)
    {
        Directory.CreateDirectory(folder);
        string lockPath = Path.Combine(folder, LockFileName);
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            FileStream? held = null;
            try { held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(20); continue; }
            using (held) return action();
        }
    }

    TFile? Read<TFile>(string path) where TFile : class
    {
        // A FIFO or a device in its place must not hang the start.
        var read = SafeFile.Read(path, MaxFileBytes);
        if (read.Status == SafeReadStatus.Missing) return null;
        try
        {
            if (read.Status == SafeReadStatus.Damaged) throw new InvalidDataException(read.Problem);
            var file = JsonSerializer.Deserialize<TFile>(read.Bytes, JsonOptions);
            return file ?? throw new InvalidDataException("empty record");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException)
        {
            try
            {
                string aside = AtomicFile.SetAside(path, clock);
                log?.Warn($"Unreadable reminders file {path} ({e.Message}) set aside as {aside}.");
            }
            catch (IOException moveFailure) { log?.Error($"Unreadable reminders file {path} could not be set aside: {moveFailure.Message}"); throw; }
            return null;
        }
    }

    static void Write<TFile>(string path, TFile file) =>
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(file, JsonOptions), keepBackup: false);
}
