using Kiv.GmServer.Config;

namespace Kiv.GmServer.Protocol;

/// <summary>An authenticated request: the game it belongs to, its form, and the server clock when it arrived.</summary>
internal sealed record GmRequest(GameConfig Game, FormFields Form, long NowMs);
