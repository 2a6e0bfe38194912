namespace Quillbeam.Client.Platform;

/// <summary>Plain lines for developers. Never give it a password, a token or an account id.</summary>
public interface IDiagnosticLog
{
    void Info(string line);
    void Error(string line, Exception? e = null);
}
