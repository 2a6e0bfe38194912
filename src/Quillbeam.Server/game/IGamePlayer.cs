using System.Text.Json.Nodes;

namespace Quillbeam.Server.Game;

/// <summary>One side of the games service: a signed-in connection or the computer.</summary>
internal interface IGamePlayer
{
    /// <summary>The account's storage key, for ratings; empty for the computer.</summary>
    string AccountKey { get; }

    /// <summary>The account's secret `_id`, sent only to its owner.</summary>
    string SecretId { get; }

    string Name { get; }

    string Pp { get; }

    int Stars { get; }

    /// <summary>The public id other players know the account by; "" for the computer.</summary>
    string Pid => "";

    /// <summary>The account's rating as it stands; what a rated game's change starts from.</summary>
    int Rating => Ratings.Elo.StartRating;

    /// <summary>Sends {"en", "status": "1", "data"}; must not block.</summary>
    void Push(string en, JsonObject data);

    /// <summary>The same push, its data shared with other listeners and written out once; must not block.</summary>
    void PushShared(string en, SharedPayload data) => Push(en, data.Node());

    /// <summary>Sends {"en", "status": "0", "data": {"msg"}}; must not block.</summary>
    void Refuse(string en, string msg);
}
