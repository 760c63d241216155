/*
 * Turns a battle's fielded soldiers and damage events into figures per team and per kind, and
 * writes them as JSON. Current gathers the running battle's lists and passes them to From, which
 * numbers the soldiers, walks the events once and then picks the top soldier; ToJson only formats
 * the finished result. A soldier's number is its place in fielding order and is the key shared by
 * the working arrays, the death records and the JSON. The events have to arrive in the order they
 * happened, because the credit for a kill depends on which enemy hit came last.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brawlfield.Cameras;
using Brawlfield.Units;

namespace Brawlfield.Core;

/// <summary>
/// What happened in a battle, worked out from its damage events and deaths: per team and per kind
/// the soldiers fielded and lost, kills, damage dealt and taken by source, money spent and money per
/// kill; the top soldier; the deaths in order; and the timeline of both teams' strength. A kill is
/// credited to the enemy who dealt the fatal hit or, failing that, to the last enemy who hurt the
/// victim; a death nobody of the other side caused still counts as that side's kill (uncredited),
/// so the kills of a team always equal the other team's losses.
/// </summary>
public sealed class BattleStats
{
    public double Seconds { get; private init; }
    public TeamStats Team1 { get; } = new(1);
    public TeamStats Team2 { get; } = new(2);
    /// <summary>
    /// Null when no soldier scored a kill or dealt damage to the other team.
    /// </summary>
    public TopSoldier? Top { get; private set; }
    public IReadOnlyList<DeathRecord> Deaths => _deaths;
    public IReadOnlyList<StrengthSample> Timeline { get; private init; } = Array.Empty<StrengthSample>();
    private readonly List<DeathRecord> _deaths = new();

    /// <summary>
    /// Every number but 1 gives Team2, so callers must pass 1 or 2.
    /// </summary>
    public TeamStats TeamOf(int team) => team == 1 ? Team1 : Team2;

    /// <summary>The kind key of a soldier: faction and name ("Viking/Axe"), or its object's name.</summary>
    public static string KindOf(UnitHandler soldier)
    {
        var info = soldier.Catalogue ?? soldier.GameObject.GetComponent<UnitUIInfo>();
        if (info != null && info.DisplayName.Length > 0)
            return info.ClassName.Length > 0 ? info.ClassName + "/" + info.DisplayName : info.DisplayName;
        // Without a display name the object's name is the key. The seven characters of "(Clone)"
        // are cut, so "Axe(Clone)" and "Axe" count as one kind.
        var n = soldier.GameObject.Name;
        return n.EndsWith("(Clone)", StringComparison.Ordinal) ? n[..^7] : n;
    }

    /// <summary>What the soldier cost: its catalogue price.</summary>
    public static int CostOf(UnitHandler soldier) => (soldier.Catalogue ?? soldier.GameObject.GetComponent<UnitUIInfo>())?.Cost ?? soldier.Cost;

    /// <summary>The statistics of the current runtime's battle (its battle manager, tracker and timeline).</summary>
    public static BattleStats? Current(double seconds)
    {
        var sm = StartManager.Instance;
        var tracker = FightEventsTracker.Instance;
        if (sm == null || tracker == null) return null;
        // Has to run before Samples is read, because From copies the samples and later ones would
        // be missing from the result.
        StrengthTimeline.Instance?.CatchUp();
        return From(sm.P_SpawnedUnitsTeam1, sm.P_SpawnedUnitsTeam2, tracker.P_AllDamageEvents,
            StrengthTimeline.Instance?.Samples ?? (IReadOnlyList<StrengthSample>)Array.Empty<StrengthSample>(), seconds);
    }

    public static BattleStats From(IReadOnlyList<UnitHandler> team1, IReadOnlyList<UnitHandler> team2,
        IReadOnlyList<DamageEvent> events, IReadOnlyList<StrengthSample> timeline, double seconds)
    {
        // The timeline is copied, so samples added to the source list afterwards do not change
        // these statistics.
        var stats = new BattleStats { Seconds = seconds, Timeline = timeline.ToArray() };
        // Keyed by object identity, so two soldiers are never merged by an equality of their own.
        var number = new Dictionary<UnitHandler, int>(ReferenceEqualityComparer.Instance);
        var kinds = new List<string>();
        var teams = new List<int>();
        void Field(IReadOnlyList<UnitHandler> list, int team)
        {
            foreach (var u in list)
            {
                // The next free number is the count so far, and it is used up only when the
                // soldier is new. With three soldiers in team 1 and two in team 2 the numbers are
                // 0 to 2 and 3 to 4. A soldier listed twice is counted once, for the list that
                // named it first.
                if (!number.TryAdd(u, kinds.Count)) continue;
                var kind = KindOf(u);
                kinds.Add(kind);
                teams.Add(team);
                var t = stats.TeamOf(team);
                var k = t.Kind(kind);
                t.Totals.Fielded++; k.Fielded++;
                int cost = CostOf(u);
                t.Totals.MoneySpent += cost; k.MoneySpent += cost;
            }
        }
        Field(team1, 1);
        Field(team2, 2);
        // Sized only after both teams are fielded, when the number of soldiers is final.
        var kills = new int[kinds.Count];
        var dealt = new float[kinds.Count];
        var lastEnemy = new int[kinds.Count];
        // 0 is a real soldier number, so "no enemy yet" needs -1.
        Array.Fill(lastEnemy, -1);
        var dead = new bool[kinds.Count];

        foreach (var e in events)
        {
            // A hit on someone who was not fielded is dropped whole: it does not count as damage
            // dealt by its attacker either.
            if (e.Victim == null || !number.TryGetValue(e.Victim, out int v)) continue;
            int vTeam = teams[v];
            var victimTeam = stats.TeamOf(vTeam);
            var victimKind = victimTeam.Kind(kinds[v]);
            // Damage taken includes hits by the own side, by the soldier itself and by nobody, so
            // it can exceed what the other team dealt.
            victimTeam.Totals.DamageTaken += e.mAmount; victimKind.DamageTaken += e.mAmount;
            KindStats.Add(victimTeam.Totals.TakenBySource, e.mName, e.mAmount);
            KindStats.Add(victimKind.TakenBySource, e.mName, e.mAmount);
            // -1 stands for no attacker or one that was not fielded; the damage then counts as
            // taken but is credited to nobody.
            int a = e.Attacker != null && number.TryGetValue(e.Attacker, out int ai) ? ai : -1;
            if (a >= 0)
            {
                var at = stats.TeamOf(teams[a]);
                var ak = at.Kind(kinds[a]);
                // Only hits across teams count as dealt and set the last enemy. A hit on a
                // teammate goes to friendly damage, and one on oneself stays in damage taken
                // alone.
                if (teams[a] != vTeam)
                {
                    at.Totals.DamageDealt += e.mAmount; ak.DamageDealt += e.mAmount;
                    KindStats.Add(at.Totals.DealtBySource, e.mName, e.mAmount);
                    KindStats.Add(ak.DealtBySource, e.mName, e.mAmount);
                    dealt[a] += e.mAmount;
                    lastEnemy[v] = a;
                }
                else if (a != v) { at.Totals.FriendlyDamage += e.mAmount; ak.FriendlyDamage += e.mAmount; }
            }
            // Only a victim's first fatal event makes a death; the damage of later ones has
            // already been added above.
            if (!e.Fatal || dead[v]) continue;
            dead[v] = true;
            victimTeam.Totals.Lost++; victimKind.Lost++;
            var enemy = stats.TeamOf(vTeam == 1 ? 2 : 1);
            enemy.Totals.Kills++;
            // If soldier 1 of team 1 wounds soldier 4 of team 2, who then dies in a fall without
            // an attacker, a is -1 and lastEnemy[4] is 1, so soldier 1 gets the kill. Had no enemy
            // touched soldier 4, the result would be -1 and the kill uncredited.
            int killer = a >= 0 && teams[a] != vTeam ? a : lastEnemy[v];
            if (killer >= 0) { kills[killer]++; enemy.Kind(kinds[killer]).Kills++; }
            else enemy.UncreditedKills++;
            stats._deaths.Add(new DeathRecord(e.mTimeStamp, v, vTeam, kinds[v], killer, e.mName));
        }

        int best = -1;
        for (int i = 0; i < kinds.Count; i++)
        {
            if (kills[i] == 0 && dealt[i] <= 0f) continue;
            // More kills win, then more damage: 3 kills with 150 damage beat 3 with 120. On a full
            // tie the lower number stays, as the comparisons are strict.
            if (best < 0 || kills[i] > kills[best] || (kills[i] == kills[best] && dealt[i] > dealt[best])) best = i;
        }
        if (best >= 0) stats.Top = new TopSoldier(best, teams[best], kinds[best], kills[best], dealt[best], !dead[best]);
        return stats;
    }

    /// <summary>The statistics as one JSON object (one line; figures rounded to 0.1, times to 0.01 s).</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes it; the buffer must not
        // be read before that.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("seconds", Math.Round(Seconds, 2));
            w.WriteStartObject("teams");
            foreach (var t in new[] { Team1, Team2 })
            {
                w.WriteStartObject(t.Team.ToString(CultureInfo.InvariantCulture));
                WriteFigures(w, t.Totals);
                w.WriteNumber("uncredited_kills", t.UncreditedKills);
                w.WriteStartObject("kinds");
                foreach (var k in t.Kinds.Values)
                {
                    w.WriteStartObject(k.Name);
                    WriteFigures(w, k);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            if (Top is { } top)
            {
                w.WriteStartObject("top");
                w.WriteNumber("soldier", top.Soldier);
                w.WriteNumber("team", top.Team);
                w.WriteString("kind", top.Kind);
                w.WriteNumber("kills", top.Kills);
                w.WriteNumber("damage_dealt", Round(top.DamageDealt));
                w.WriteBoolean("survived", top.Survived);
                w.WriteEndObject();
            }
            else w.WriteNull("top");
            // Each death is an array of time, victim and killer, with -1 for no killer. Readers go
            // by position, so the order of these writes is part of the format.
            w.WriteStartArray("deaths");
            foreach (var d in _deaths)
            {
                w.WriteStartArray();
                w.WriteNumberValue(Math.Round(d.Time, 2));
                w.WriteNumberValue(d.Victim);
                w.WriteNumberValue(d.Killer);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            // Also positional: time, soldiers alive in team 1 and 2, then health of team 1 and 2.
            w.WriteStartArray("timeline");
            foreach (var s in Timeline)
            {
                w.WriteStartArray();
                w.WriteNumberValue(Math.Round(s.Time, 2));
                w.WriteNumberValue(s.Alive1);
                w.WriteNumberValue(s.Alive2);
                w.WriteNumberValue(Round(s.Health1));
                w.WriteNumberValue(Round(s.Health2));
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Rounding in double keeps the text short: 0.1f widened alone would print as
    /// 0.10000000149011612. Exact halves go to the even digit, so 0.25 gives 0.2.
    /// </summary>
    private static double Round(float v) => Math.Round((double)v, 1);

    /// <summary>
    /// Serves both a team's totals and a single kind, so the two objects share the same properties.
    /// </summary>
    private static void WriteFigures(Utf8JsonWriter w, KindStats k)
    {
        w.WriteNumber("fielded", k.Fielded);
        w.WriteNumber("lost", k.Lost);
        w.WriteNumber("kills", k.Kills);
        w.WriteNumber("damage_dealt", Round(k.DamageDealt));
        w.WriteNumber("damage_taken", Round(k.DamageTaken));
        w.WriteNumber("friendly_damage", Round(k.FriendlyDamage));
        w.WriteNumber("money_spent", k.MoneySpent);
        // The property is written even without a value, as null, so readers can rely on finding
        // it.
        if (k.MoneyPerKill is { } m) w.WriteNumber("money_per_kill", Round(m)); else w.WriteNull("money_per_kill");
        w.WriteStartObject("dealt_by_source");
        foreach (var (source, amount) in k.DealtBySource) w.WriteNumber(source, Round(amount));
        w.WriteEndObject();
        w.WriteStartObject("taken_by_source");
        foreach (var (source, amount) in k.TakenBySource) w.WriteNumber(source, Round(amount));
        w.WriteEndObject();
    }
}
