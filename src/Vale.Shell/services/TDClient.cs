/*
 * Turns account, payment, item and mission calls into AnalyticsEvent objects and hands them to one
 * shared AnalyticsClient. Init has to run first: until then Track drops each event with a warning,
 * although account details are still stored. SetAccount creates the shared account; the other
 * setters change it in place and send a full snapshot, and Track stamps each event with the
 * current account id. All state is static, so it lasts until Reset disposes the client and clears
 * it.
 */
using Vale.Engine;
using Vale.Shell.Boot;
using Vale.Shell.Services.Analytics;

namespace Vale.Shell.Services;

/// <summary>
/// Second analytics service (account, payment, item and mission events). Events go through
/// <see cref="AnalyticsClient"/> to the TDServerUrl collector, or stay in the queue file when it is empty.
/// </summary>
public sealed class TDClient
{
    public const string QueueFile = ".vale-analytics-td.jsonl";
    const int RecentKept = 256;

    /// <summary>The account of <see cref="SetAccount"/>; null before.</summary>
    public sealed class Account
    {
        public string Id { get; init; } = "";
        public string? Server { get; set; }
        public string? Name { get; set; }
        public int? Age { get; set; }
        public int? Gender { get; set; }
        public int? Level { get; set; }

        /// <summary>
        /// Builds a new dictionary on each call, so an event already handed over does not change
        /// when a later setter edits the account. Details not set yet are present with a null value
        /// rather than left out.
        /// </summary>
        internal Dictionary<string, object?> ToProperties() => new()
        {
            ["account_id"] = Id, ["server"] = Server, ["name"] = Name, ["age"] = Age, ["gender"] = Gender, ["level"] = Level,
        };
    }

    public static Account? account;
    static AnalyticsClient? _client;
    static readonly Queue<(string Id, string Content)> _recent = new();

    public static string AppId { get; private set; } = "";
    public static string Channel { get; private set; } = "";
    /// <summary>The latest custom events of this run (at most 256) as (event id, content), oldest first.</summary>
    public static IReadOnlyCollection<(string Id, string Content)> Sent => _recent;
    public static AnalyticsClient? Client => _client;

    public TDClient() { }

    /// <summary>
    /// Can be called again: the old client is replaced, while the account and the recent custom
    /// events carry over. The collector address is read from the settings here, so a later settings
    /// change takes effect only at the next Init.
    /// </summary>
    public static void Init(string id, string channel)
    {
        // The old client is disposed before the new one is given the queue file, so the two do not
        // work on it together.
        _client?.Dispose();
        AppId = id; Channel = channel;
        _client = new AnalyticsClient("TD", id, DeploymentSettings.Current.TDServerUrl, ContentRoots.DataPath + QueueFile, InstallIdentity.DeviceId);
        Log.Info($"[TD] init {id} {channel}");
    }

    public static void SetAccount(string playerid)
    {
        // A new object replaces the old account, so server, name, age, gender and level start as
        // null for the new player. It is assigned before Track runs, so the account_set event
        // already carries the new id.
        account = new Account { Id = playerid };
        Track("account", "account_set", account.ToProperties());
    }

    public static void SetServer(string name) => Update(a => a.Server = name);
    public static void SetName(string name) => Update(a => a.Name = name);
    public static void SetAge(int age) => Update(a => a.Age = age);
    public static void SetGender(int gender) => Update(a => a.Gender = gender);
    public static void SetLevel(int level) => Update(a => a.Level = level);

    /// <summary>
    /// Shared path of the account setters. Without an account the change is ignored silently, so
    /// SetAccount must come first; a level set before it is not remembered.
    /// </summary>
    static void Update(Action<Account> set)
    {
        if (account == null) return;
        set(account);
        // Sends the whole account, not just the changed detail: after SetAccount("p1") and
        // SetLevel(5), the event holds account_id "p1", level 5 and null for the rest.
        Track("account", "account_update", account.ToProperties());
    }

    /// <summary>"order|product|amount|currency|virtual amount|payment type".</summary>
    public static void ChargeRequest(string param)
    {
        // A null param becomes an empty string, which splits into one field and so fails the
        // length check below; past that check param is known not to be null.
        var f = (param ?? "").Split('|');
        // Fields after the sixth are ignored. "A1|gems|4.99|USD|60|card" gives order A1, product
        // gems, amount 4.99, currency USD, virtual amount 60 and payment type card.
        if (f.Length < 6) throw new ArgumentException($"ChargeRequest needs six fields separated by \"|\", got {f.Length}: \"{param}\"");
        double amount = PropertyText.Number(f[2], "amount", param!);
        double virtualAmount = PropertyText.Number(f[4], "virtual-currency amount", param!);
        Track("track", "charge_request", new Dictionary<string, object?>
        {
            ["order_id"] = f[0], ["product_id"] = f[1], ["amount"] = amount, ["currency_type"] = f[3],
            ["virtual_currency_amount"] = virtualAmount, ["payment_type"] = f[5],
        });
    }

    public static void ChargeSuccess(string orderid) => Track("track", "charge_success", new Dictionary<string, object?> { ["order_id"] = orderid });

    public static void GetReward(double num, string reason) =>
        Track("track", "reward", new Dictionary<string, object?> { ["amount"] = num, ["reason"] = reason });

    public static void ItemPurchase(string name, int number, double diamond) =>
        Track("track", "item_purchase", new Dictionary<string, object?> { ["item"] = name, ["number"] = number, ["price"] = diamond });

    public static void ItemUse(string name, int number) =>
        Track("track", "item_use", new Dictionary<string, object?> { ["item"] = name, ["number"] = number });

    public static void MissionBegin(string id) => Track("track", "mission_begin", new Dictionary<string, object?> { ["mission"] = id });
    public static void MissionCompleted(string id) => Track("track", "mission_completed", new Dictionary<string, object?> { ["mission"] = id });
    public static void MissionFailed(string id, string cause) =>
        Track("track", "mission_failed", new Dictionary<string, object?> { ["mission"] = id, ["cause"] = cause });

    /// <summary>A custom event; <paramref name="content"/> is "name,value|name,value".</summary>
    public static void CustomEvent(string eventid, string content)
    {
        // Parsing comes first, so content that makes it throw is neither tracked nor added to the
        // recent list.
        var props = PropertyText.ParseCustom(content);
        Track("track", eventid, props);
        // Removing the oldest entry before adding keeps the list at 256: event 257 pushes out
        // event 1. The entry is added even when Track had no client, and it keeps the raw content,
        // not the parsed properties.
        if (_recent.Count == RecentKept) _recent.Dequeue();
        _recent.Enqueue((eventid, content));
    }

    // Advertising attribution has no service here; kept so scripts calling them keep working.
    public static void ADInit(params object?[] args) { }
    public static void ADRegister(params object?[] args) { }
    public static void ADLogin(params object?[] args) { }
    public static void ADCreateRole(params object?[] args) { }
    public static void ADPay(params object?[] args) { }

    /// <summary>
    /// Every event of this class passes through here. The account id is read at call time and is
    /// null before SetAccount; the time is taken in UTC when the event is made, not when it is
    /// delivered.
    /// </summary>
    static void Track(string type, string name, IReadOnlyDictionary<string, object?>? props)
    {
        if (_client == null) { Log.Warning($"[TD] {name} dropped: Init has not run"); return; }
        _client.Track(new AnalyticsEvent { Type = type, Name = name, Properties = props, Account = account?.Id, TimeUtc = DateTime.UtcNow });
    }

    /// <summary>Stops the client (its queue stays on disk) and forgets the account.</summary>
    internal static void Reset()
    {
        // After this, events are dropped again until the next Init, because Track tests the client
        // for null.
        _client?.Dispose();
        _client = null;
        account = null;
        _recent.Clear();
        AppId = ""; Channel = "";
    }
}
