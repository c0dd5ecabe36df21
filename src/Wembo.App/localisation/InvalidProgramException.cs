namespace Translation.WindowsSDK;

/// <summary>Raised by the XML reader for a file of a version it does not read.</summary>
public class InvalidProgramException : Exception
{
    public InvalidProgramException() { }
    public InvalidProgramException(string message) : base(message) { }
}
