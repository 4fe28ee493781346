using System.Globalization;
using System.Text.Json.Serialization;

namespace Throng.Game.Data;

public sealed class KeyValue
{
    public string id = "";
    public string value = "";
}
