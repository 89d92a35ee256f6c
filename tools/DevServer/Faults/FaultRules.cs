using Newtonsoft.Json;

namespace GameShell.DevServer.Faults;

/// <summary>
/// The fault rules file, read once at start: a JSON array of <see cref="FaultRule"/>. The rules for one path apply
/// one after another in file order: each serves its <see cref="FaultRule.firstRequests"/> requests, then the next
/// takes over; after the last one the path is served faithfully.
/// </summary>
internal sealed class FaultRules
{
    private readonly FaultRule[] _rules;
    private readonly int[] _uses;

    private FaultRules(FaultRule[] rules)
    {
        _rules = rules;
        _uses = new int[rules.Length];
    }

    /// <exception cref="InvalidOperationException">The file is missing, does not read, or holds an unusable rule.</exception>
    public static FaultRules Load(string file)
    {
        if (!File.Exists(file))
            throw new InvalidOperationException($"The fault rules file '{file}' does not exist.");
        FaultRule[]? rules;
        try
        {
            rules = JsonConvert.DeserializeObject<FaultRule[]>(File.ReadAllText(file),
                new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error });
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The fault rules file '{file}' is not a JSON array of rules: {e.Message}", e);
        }
        if (rules is null)
            throw new InvalidOperationException($"The fault rules file '{file}' is empty.");
        for (var i = 0; i < rules.Length; i++)
        {
            if ((rules[i] is null ? "the rule is null" : rules[i].Problem()) is { } problem)
                throw new InvalidOperationException($"The fault rules file '{file}', rule {i + 1}: {problem}.");
        }
        return new FaultRules(rules);
    }

    /// <summary>The rule that takes this request to <paramref name="path"/>, counting it as used; null when none does.</summary>
    public FaultRule? Take(string path)
    {
        lock (_uses)
        {
            for (var i = 0; i < _rules.Length; i++)
            {
                var rule = _rules[i];
                if (rule.path != path || _uses[i] >= (rule.firstRequests ?? int.MaxValue))
                    continue;
                _uses[i]++;
                return rule;
            }
            return null;
        }
    }
}
