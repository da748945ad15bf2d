namespace Korva.DemoService.Faults;

/// <summary>
/// Faults switched on per endpoint name at run time ("UserLoginForTeacher", "kutuphanenetkontrol.html",
/// "VimeoVideo", …); the name "*" applies to every endpoint without a rule of its own.
/// </summary>
public sealed class FaultInjector
{
    public const string AnyEndpoint = "*";

    private readonly Lock _lock = new();
    private readonly Dictionary<string, FaultRule> _rules = new(StringComparer.Ordinal);

    public void Set(string endpoint, FaultRule rule)
    {
        ArgumentException.ThrowIfNullOrEmpty(endpoint);
        if (rule.Times is <= 0)
            throw new ArgumentOutOfRangeException(nameof(rule), "Times must be positive when given.");
        lock (_lock)
            _rules[endpoint] = rule;
    }

    public bool Clear(string endpoint)
    {
        lock (_lock)
            return _rules.Remove(endpoint);
    }

    public void ClearAll()
    {
        lock (_lock)
            _rules.Clear();
    }

    public IReadOnlyDictionary<string, FaultRule> Snapshot()
    {
        lock (_lock)
            return new Dictionary<string, FaultRule>(_rules, StringComparer.Ordinal);
    }

    /// <summary>The rule for one request of the endpoint, counting it against the rule's remaining uses.</summary>
    internal FaultRule? Take(string endpoint)
    {
        lock (_lock)
        {
            var key = _rules.ContainsKey(endpoint) ? endpoint : AnyEndpoint;
            if (!_rules.TryGetValue(key, out var rule))
                return null;
            if (rule.Times is { } times)
            {
                if (times <= 1)
                    _rules.Remove(key);
                else
                    _rules[key] = rule with { Times = times - 1 };
            }
            return rule;
        }
    }
}
