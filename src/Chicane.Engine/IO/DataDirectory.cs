namespace Chicane.Engine.IO;

/// <summary>
/// Where the game keeps its files: the save file, the preferences and the log.
/// The first of these wins: an explicit <c>--data-dir</c> value, the environment variable
/// <see cref="EnvironmentVariable"/>, the user's local application data folder followed by "Chicane".
/// </summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "CHICANE_DATA_DIR";
    public const string FolderName = "Chicane";

    /// <summary>Resolves the data directory from the real environment and creates it.</summary>
    public static string Resolve(string? explicitDirectory = null) =>
        Resolve(explicitDirectory, Environment.GetEnvironmentVariable(EnvironmentVariable),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>
    /// Resolves the data directory from the given values (blank values count as absent), creates it
    /// and returns its full path.
    /// </summary>
    /// <exception cref="InvalidOperationException">No value gives a directory (no home folder and nothing set).</exception>
    /// <exception cref="IOException">The directory cannot be created (the message names it).</exception>
    public static string Resolve(string? explicitDirectory, string? environmentValue, string? localApplicationData)
    {
        string path;
        if (!string.IsNullOrWhiteSpace(explicitDirectory)) path = explicitDirectory;
        else if (!string.IsNullOrWhiteSpace(environmentValue)) path = environmentValue;
        else if (!string.IsNullOrWhiteSpace(localApplicationData)) path = Path.Combine(localApplicationData, FolderName);
        else
            throw new InvalidOperationException(
                $"No data directory: this user has no local application data folder; pass --data-dir DIR or set {EnvironmentVariable}.");

        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"Cannot create the data directory '{full}': {ex.Message}", ex);
        }
        return full;
    }
}
