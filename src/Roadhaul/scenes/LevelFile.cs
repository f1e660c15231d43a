namespace Roadhaul.Scenes;

/// <summary>
/// One level file under <see cref="LevelJson.Folder"/> and what the game builds from it: read and
/// built on first use, read again on <see cref="Reload()"/>. At the first read a bad or missing file
/// gives the built-in copy and a line for the scene to show; a reload from a bad file keeps what was built.
/// </summary>
public sealed class LevelFile<TFile, T>(string name, Func<TFile, IEnumerable<string>> check, Func<TFile, T> build)
    where TFile : class
    where T : class
{
    private T? _value;
    private string? _problem;

    public string Name => name;

    public string Path => System.IO.Path.Combine(LevelJson.Folder, name);

    /// <summary>What was built from the file as last read.</summary>
    public T Value => _value ??= First();

    public IEnumerable<string> Check(TFile file) => check(file);

    public T Build(TFile file) => build(file);

    /// <summary>Reads the file again; null when the new layout is in, else the line saying why the old one stays.</summary>
    public string? Reload() => Reload(LevelJson.Folder);

    internal string? Reload(string folder)
    {
        var (file, problem) = LevelJson.Read(folder, name, check);
        if (problem is null || _value is null)
        {
            _value = build(file);
        }
        return problem?.Replace("the built-in layout is used", "the layout stays as it was", StringComparison.Ordinal);
    }

    /// <summary>What was wrong with the file at the first read, once; null when it read cleanly.</summary>
    public string? TakeProblem()
    {
        _ = Value;
        var problem = _problem;
        _problem = null;
        return problem;
    }

    private T First()
    {
        var (file, problem) = LevelJson.Read(LevelJson.Folder, name, check);
        _problem = problem;
        return build(file);
    }
}
