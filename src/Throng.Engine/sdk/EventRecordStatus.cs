using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Throng.Engine.Sdk;

/// <summary>What the agent did with one logged event.</summary>
public enum EventRecordStatus { Recorded, NotStarted, InvalidName }
