namespace ContentBuilder.Building;

/// <summary>A fault of the content folder or of the command's inputs; the message says what and where.</summary>
public sealed class ContentException(string message) : Exception(message);
