namespace Quillbeam.Server.Routing;

/// <summary>A group of request codes (accounts, lobby, games) that registers its handlers with the router.</summary>
internal interface IRequestModule
{
    void Register(RequestRouter router);
}
