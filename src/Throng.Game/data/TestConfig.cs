namespace Throng.Game.Data;

/// <summary>Sample record class of the record loader.</summary>
public sealed class TestConfig : BaseConfig<TestConfig>
{
    public string value1 { get; set; } = "";
    public string value2 { get; set; } = "";
    public string value3 { get; set; } = "";
}
