namespace Kiv.GmServer.Tests;

/// <summary>The server's contract over PostgreSQL.</summary>
public sealed class PostgresServerTests(PostgresServerFixture fixture) : ServerTests<PostgresServerFixture>(fixture), IClassFixture<PostgresServerFixture>;
