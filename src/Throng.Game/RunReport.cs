namespace Throng.Game;

/// <summary>
/// Named sections of the JSON run summary. Systems register a provider once; the host calls every provider
/// when it writes the report at exit and stores what it returns under the section name.
/// </summary>
public sealed class RunReport
{
    readonly List<(string Name, Func<object?> Provider)> sections = [];

    public IReadOnlyList<(string Name, Func<object?> Provider)> Sections => sections;

    public void AddSection(string name, Func<object?> provider)
    {
        sections.RemoveAll(s => s.Name == name);
        sections.Add((name, provider));
    }
}
