/*
 * One id-to-text row, searched by LanguageConfig.GetTextById.
 */
namespace Throng.Game.Data;

public sealed class KeyValue
{
    public string id = "";
    public string value = "";
}
