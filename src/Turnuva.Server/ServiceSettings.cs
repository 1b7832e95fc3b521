namespace Turnuva.Server;

/// <summary>Where the service keeps its data.</summary>
public enum StorageKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The service's settings. The standalone program reads them from the "Service" section of
/// appsettings.json, the environment (Service__Storage=Postgres) and the command line
/// (--Service:Storage=Postgres); every one has a working default. Made once at start and passed
/// on; a variant is a copy made with <c>with</c>, so no setting is left behind by a hand copy.
/// </summary>
public sealed record ServiceSettings
{
    public StorageKind Storage { get; set; } = StorageKind.Sqlite;

    /// <summary>SQLite: a file path or connection string. PostgreSQL: an Npgsql connection string ("Search Path" picks the schema).</summary>
    public string ConnectionString { get; set; } = "turnuva.db";

    /// <summary>Where Kestrel listens; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Write the working defaults into a database that has no game-wide values yet.</summary>
    public bool SeedDefaults { get; set; } = true;

    /// <summary>PBKDF2-HMAC-SHA512 iterations of new password hashes; older hashes are upgraded at sign-in.</summary>
    public int PasswordIterations { get; set; } = 210_000;

    /// <summary>A token not used for this long stops working.</summary>
    public TimeSpan TokenInactivityTimeout { get; set; } = TimeSpan.FromDays(14);

    /// <summary>A token stops working this long after the sign-in that made it, however much it is used.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How often an idle subscription stream gets a keep-alive line (and its token is checked again).</summary>
    public TimeSpan SubscriptionKeepAlive { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Addresses of the reverse proxies whose X-Forwarded-For header is believed; none by default.</summary>
    public List<string> KnownProxies { get; set; } = [];

    /// <summary>Failed sign-ins for one account from one address before waiting starts.</summary>
    public int FreeAttemptsPerAccountAndAddress { get; set; } = 5;

    /// <summary>Failed sign-ins for one account from all addresses before waiting starts.</summary>
    public int FreeAttemptsPerAccount { get; set; } = 20;

    /// <summary>Failed sign-ins from one address, for any accounts, before waiting starts.</summary>
    public int FreeAttemptsPerAddress { get; set; } = 50;

    /// <summary>The longest wait after failed sign-ins from one address.</summary>
    public TimeSpan MaxWaitPerAddress { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The longest wait for an account counted over all addresses. Kept short: anyone can fail sign-ins
    /// for someone else's e-mail address, and must not keep its owner out for long.
    /// </summary>
    public TimeSpan MaxWaitPerAccount { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Failures older than this are forgotten.</summary>
    public TimeSpan FailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// How long an accepted write's idempotency key is remembered: a client that sends the same
    /// write again within this time (its answer was lost) gets the first answer, and nothing is written twice.
    /// </summary>
    public TimeSpan WriteKeyLifetime { get; set; } = TimeSpan.FromDays(2);

    /// <summary>
    /// Bytes of events that may wait for one subscriber that reads slower than changes come; past
    /// that its stream ends with "subscription-overflow". A query's subscriber keeps only the newest result.
    /// </summary>
    public long SubscriberQueueBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// PostgreSQL: connections one instance keeps at most. The server refuses connections past its
    /// own limit (100 by default) for all instances together, so each instance stays well under it;
    /// a request that finds none free waits briefly, then gets 503 with "Retry-After".
    /// </summary>
    public int PostgresPoolSize { get; set; } = 20;

    /// <summary>New accounts one address may make per <see cref="SignUpWindow"/>.</summary>
    public int SignUpsPerAddress { get; set; } = 10;

    public TimeSpan SignUpWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Tree writes one account may make per second, through all instances together.</summary>
    public int WritesPerAccountPerSecond { get; set; } = 10;

    /// <summary>Subscription streams one account may hold open at once.</summary>
    public int SubscriptionsPerAccount { get; set; } = 16;

    /// <summary>Subscription streams one address may hold open at once (players behind one router share it).</summary>
    public int SubscriptionsPerAddress { get; set; } = 64;

    /// <summary>Password hashes computed at once; the rest of the service keeps the other cores.</summary>
    public int ConcurrentPasswordHashes { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Sign-ins and sign-ups that may wait for a hashing turn; past that they get 429 at once.</summary>
    public int QueuedPasswordHashes { get; set; } = 32;

    /// <summary>
    /// How long an address from which an account signed in is remembered: from there its owner is
    /// not held up by failures that strangers cause from elsewhere.
    /// </summary>
    public TimeSpan KnownAddressLifetime { get; set; } = TimeSpan.FromDays(60);

    /// <summary>
    /// The time zone in which the stored tournament end ("turnuva_tarihi") is read, as a time-zone id
    /// ("Europe/Istanbul"); empty reads it in the host's own zone.
    /// </summary>
    public string TournamentTimeZone { get; set; } = "";

    /// <summary>
    /// E-mail addresses of the accounts, besides the administrator's, that may sign in to the
    /// operators' console at /console.
    /// </summary>
    public List<string> ConsoleOperators { get; set; } = [];

    /// <summary>How soon after the tournament end the service fixes the winners at the latest.</summary>
    public TimeSpan WinnerCheckInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Prize-claim mail ("Service:Mail").</summary>
    public Mail.MailSettings Mail { get; set; } = new();
    /// <summary>The house-ad network.</summary>
    public Ads.AdSettings Ads { get; set; } = new();
    /// <summary>Game tickets, record replays and which score raises count ("Service:Scores").</summary>
    public Verification.VerifiedScoreSettings Scores { get; set; } = new();

    /// <summary>Names the storage and address only: the connection string and the mail password are secrets.</summary>
    public override string ToString() => $"ServiceSettings {{ Storage = {Storage}, Urls = {Urls} }}";
}
