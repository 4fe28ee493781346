using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Throng.Desktop.Lab;

public sealed class LabFileException(string message) : Exception(message);
