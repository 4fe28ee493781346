namespace Throng.Engine.Sdk;

/// <summary>What the agent did with one logged event.</summary>
public enum EventRecordStatus { Recorded, NotStarted, InvalidName }
