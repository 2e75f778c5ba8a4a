namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Table of per-method rules for remote calls, supplied by the game. Method names it does not list
/// get <see cref="CallRule.Default"/>: buffered in order when the sender asks, anyone may send.
/// </summary>
public sealed class CallPolicy
{
    private readonly Dictionary<string, CallRule> _rules = new(StringComparer.Ordinal);

    /// <summary>Sets the rule of one method name; returns this policy for chaining.</summary>
    public CallPolicy Set(string method, CallRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        MessageCodec.CheckName(method, MultiplayerLimits.NameMaxChars, "method name");
        if (rule.MaxPerObject < 2)
        {
            throw new ArgumentException("MaxPerObject must be at least 2", nameof(rule));
        }
        _rules[method] = rule;
        return this;
    }

    /// <summary>The rule for a method name.</summary>
    public CallRule this[string method] => _rules.TryGetValue(method, out CallRule? rule) ? rule : CallRule.Default;

    /// <summary>The listed method names.</summary>
    public IEnumerable<string> Methods => _rules.Keys;
}
