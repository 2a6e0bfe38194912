namespace Quillbeam.Client.Platform;

/// <summary>
/// Settings chosen with the build or on the command line (--server, --site ...). Empty
/// <see cref="ServerUrl"/> means: start the embedded server and use it.
/// </summary>
public sealed record BuildSettings
{
    public string ServerUrl { get; init; } = "";
    public string SiteBaseUrl { get; init; } = "";
    public string HelpUrl { get; init; } = "";
    public string DeveloperUrl { get; init; } = "";
    public string FacebookAppId { get; init; } = "";
    public string FacebookAuthUrl { get; init; } = "";
    public string FacebookTokenUrl { get; init; } = "";
    public string GraphApiBaseUrl { get; init; } = "";
    public string GoogleClientId { get; init; } = "";
    public string GoogleAuthUrl { get; init; } = "";
    public string GoogleTokenUrl { get; init; } = "";
    /// <summary>Google wants one from installed apps too, where it is no secret; never built in.</summary>
    public string GoogleClientSecret { get; init; } = "";
}
