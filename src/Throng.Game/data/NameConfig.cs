using System.Text.Json.Serialization;

namespace Throng.Game.Data;

/// <summary>The robots' name table, archive document "NameConfig": names in draw order, repeats allowed.</summary>
public sealed class NameConfig : BaseArchive<NameConfig>, IJsonOnDeserialized
{
    public List<string> allName = [];

    public List<string> GetAllName() => [.. allName];

    void IJsonOnDeserialized.OnDeserialized() =>
        allName = allName is null ? [] : allName.Where(n => !string.IsNullOrEmpty(n)).ToList();
}
