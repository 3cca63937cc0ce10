"use strict";
// What the dashboard shows, read from either database with the same statements. Every view takes
// a filter: { from, to } (receive times in ms, `to` excluded) and { version, platform } (the
// player's app version and platform as last reported). Without one, the level views read the
// running totals that each stored batch keeps up to date (level_players); with one, the same
// totals are worked out from the matching reports.
const { PER_PLAYER_LEVEL, SESSION_TABLE_NAMES } = require("./store/schema");
const { MESSAGE_TABLES } = require("./messages");

const DAY_MS = 86_400_000;
const n = (v) => (v == null ? 0 : Number(v));

/** Conditions for a table with a player id and a time column, and their parameters. */
function where(f, time, player = "player_id") {
  const parts = [];
  const params = [];
  if (f.from != null) {
    parts.push(`${time} >= ?`);
    params.push(f.from);
  }
  if (f.to != null) {
    parts.push(`${time} < ?`);
    params.push(f.to);
  }
  if (f.version != null || f.platform != null) {
    const sub = [];
    if (f.version != null) {
      sub.push("app_version = ?");
      params.push(f.version);
    }
    if (f.platform != null) {
      sub.push("platform = ?");
      params.push(f.platform);
    }
    parts.push(`${player} IN (SELECT player_id FROM players WHERE ${sub.join(" AND ")})`);
  }
  return { sql: parts.length ? parts.join(" AND ") : "1 = 1", params };
}

const filtered = (f) => f.from != null || f.to != null || f.version != null || f.platform != null;

/** The median of a histogram given as [[value, count], ...] sorted by value. */
function medianOf(hist) {
  const total = hist.reduce((s, [, c]) => s + c, 0);
  if (total === 0) return null;
  const at = (k) => {
    let seen = 0;
    for (const [v, c] of hist) {
      seen += c;
      if (seen > k) return v;
    }
    return hist.at(-1)[0];
  };
  return (at(Math.floor((total - 1) / 2)) + at(Math.floor(total / 2))) / 2;
}

function histograms(rows) {
  const by = new Map();
  for (const r of rows) {
    const l = n(r.level);
    if (!by.has(l)) by.set(l, []);
    by.get(l).push([n(r.v), n(r.c)]);
  }
  const out = new Map();
  for (const [l, h] of by) out.set(l, medianOf(h.sort((a, b) => a[0] - b[0])));
  return out;
}

/**
 * Per level: messages started / completed / failed; distinct players who started it and who
 * completed it; completion rate (of the players who started it, the share who also completed it);
 * median play time of the completions (seconds); the median number of failures a player had on
 * the level before their first completion; players who reached it (sent any report of it), who
 * stopped there (it is their highest level and they were not seen for `stoppedDays`), and how
 * many reached it for each player who reached level 1 (the share of level 1's players who got there).
 */
async function funnel(store, f = {}, { now = Date.now(), stoppedDays = 7, firstLevel = 0, levels = 200 } = {}) {
  const stoppedBefore = now - stoppedDays * DAY_MS;
  let counts, fails, times, stopped, levelOne;
  // One page of levels: from firstLevel, at most `levels` of them (`counts` holds one more when
  // there is a next page); `next` is the first level of the page after it.
  let next = null;
  const page = () => {
    next = counts.length > levels ? n(counts[levels].level) : null;
    counts = counts.slice(0, levels);
  };
  if (!filtered(f)) {
    // The running totals: a few rows per level, whatever the store holds; read for the page's levels.
    counts = await store.query("SELECT * FROM level_totals WHERE level >= ? ORDER BY level LIMIT ?", [firstLevel, levels + 1]);
    page();
    if (counts.length === 0) return { levels: [], stoppedDays, next: null };
    const range = [n(counts[0].level), n(counts.at(-1).level)];
    let one;
    [fails, times, stopped, one] = await Promise.all([
      store.query("SELECT level, fails AS v, players AS c FROM level_fails WHERE level BETWEEN ? AND ?", range),
      store.query("SELECT level, time_play AS v, completions AS c FROM level_times WHERE level BETWEEN ? AND ?", range),
      store.query(
        `SELECT t.top_level AS level, COUNT(*) AS c FROM player_top t LEFT JOIN players p ON p.player_id = t.player_id
         WHERE t.last_at < ? AND (p.last_seen_at IS NULL OR p.last_seen_at < ?) AND t.top_level BETWEEN ? AND ? GROUP BY t.top_level`,
        [stoppedBefore, stoppedBefore, ...range],
      ),
      store.query("SELECT reached FROM level_totals WHERE level = 1"),
    ]);
    levelOne = one.length ? n(one[0].reached) : 0;
  } else {
    const w = where(f, "r.received_at", "r.player_id");
    // A time range needs the reports themselves; a version or platform only picks players.
    const timed = f.from != null || f.to != null;
    const onPlayer = { sql: [], params: [] };
    if (f.version != null) onPlayer.sql.push("p.app_version = ?"), onPlayer.params.push(f.version);
    if (f.platform != null) onPlayer.sql.push("p.platform = ?"), onPlayer.params.push(f.platform);
    onPlayer.sql = onPlayer.sql.join(" AND ") || "1 = 1";
    // The per-player rows are read once and summed here: one pass instead of one per figure.
    const lp = timed
      ? `SELECT level, player_id, started, completed, failed, won_id, fails_before_win, last_at FROM (${PER_PLAYER_LEVEL(w.sql)}) lp`
      : `SELECT l.level, l.player_id, l.started, l.completed, l.failed, l.won_id, l.fails_before_win, l.last_at
         FROM players p JOIN level_players l ON l.player_id = p.player_id WHERE ${onPlayer.sql}`;
    const [perPlayer, timeRows, recent] = await Promise.all([
      store.query(lp, timed ? w.params : onPlayer.params),
      store.query(
        `SELECT r.level, r.time_play AS v, COUNT(*) AS c FROM level_reports r
         WHERE r.name = 'LevelComplete' AND ${w.sql} GROUP BY r.level, r.time_play`,
        w.params,
      ),
      // Players seen since the cut have not stopped, whatever their reports say.
      store.query("SELECT player_id FROM players WHERE last_seen_at >= ?", [stoppedBefore]),
    ]);
    times = timeRows;
    const seen = new Set(recent.map((r) => r.player_id));
    const byLevel = new Map();
    const failHist = new Map();
    const top = new Map();
    for (const r of perPlayer) {
      const level = n(r.level);
      let c = byLevel.get(level);
      if (!c) byLevel.set(level, (c = { level, started: 0, completed: 0, failed: 0, players: 0, players_completed: 0, starters_won: 0, reached: 0 }));
      const st = n(r.started), co = n(r.completed);
      c.started += st;
      c.completed += co;
      c.failed += n(r.failed);
      if (r.player_id === "") continue;
      c.reached++;
      if (st > 0) c.players++;
      if (co > 0) c.players_completed++;
      if (st > 0 && co > 0) c.starters_won++;
      if (r.won_id != null) {
        const k = `${level}\u0000${n(r.fails_before_win)}`;
        const e = failHist.get(k);
        if (e) e.c++;
        else failHist.set(k, { level, v: n(r.fails_before_win), c: 1 });
      }
      const t = top.get(r.player_id);
      if (!t) top.set(r.player_id, { level, at: n(r.last_at) });
      else {
        t.level = Math.max(t.level, level);
        t.at = Math.max(t.at, n(r.last_at));
      }
    }
    counts = [...byLevel.values()].sort((a, b) => a.level - b.level);
    fails = [...failHist.values()];
    const stoppedBy = new Map();
    for (const [pid, t] of top) if (t.at < stoppedBefore && !seen.has(pid)) stoppedBy.set(t.level, (stoppedBy.get(t.level) || 0) + 1);
    stopped = [...stoppedBy].map(([level, c]) => ({ level, c }));
    levelOne = byLevel.get(1)?.reached || 0;
    counts = counts.filter((c) => c.level >= firstLevel).slice(0, levels + 1);
    page();
  }
  const medianFails = histograms(fails);
  const medianTime = histograms(times);
  const stoppedAt = new Map(stopped.map((r) => [n(r.level), n(r.c)]));
  return {
    levels: counts.map((c) => {
      const level = n(c.level);
      const players = n(c.players);
      return {
        level,
        players,
        started: n(c.started),
        completed: n(c.completed),
        failed: n(c.failed),
        playersCompleted: n(c.players_completed),
        completionRate: players > 0 ? Math.round((n(c.starters_won) / players) * 1000) / 1000 : null,
        medianTimePlay: medianTime.get(level) ?? null,
        medianFailsBeforeWin: medianFails.get(level) ?? null,
        reached: n(c.reached),
        stopped: stoppedAt.get(level) || 0,
        reachedShare: levelOne > 0 ? Math.round((n(c.reached) / levelOne) * 1000) / 1000 : null,
      };
    }),
    stoppedDays,
    next,
  };
}

const AD_FORMATS = { 0: "banner", 1: "interstitial", 2: "rewarded" };

/** Ad reports by placement and format (eligible, shown, completed), and the same summed per format. */
// Lists whose entries are texts or numbers a client chooses are cut to the ones with the most
// reports (or players): the game has a handful of placements and formats and a few versions, and a
// client sending thousands of made-up ones must not blow the answer up. `more...` counts the rest.
const MAX_PLACEMENTS = 200;
const MAX_FORMATS = 20;
const MAX_CHOICES = 100;

async function ads(store, f = {}) {
  const w = where(f, "received_at");
  const sums = `SUM(CASE WHEN des = 'Eligible' THEN 1 ELSE 0 END) AS eligible,
       SUM(CASE WHEN des IN ('Shown', 'Displayed') THEN 1 ELSE 0 END) AS shown,
       SUM(CASE WHEN des = 'Complete' THEN 1 ELSE 0 END) AS completed,
       COUNT(*) AS reports`;
  const [top, formatRows, [groups]] = await Promise.all([
    store.query(
      `SELECT placement, ads_type, ${sums}
       FROM ad_reports WHERE ${w.sql} GROUP BY placement, ads_type ORDER BY COUNT(*) DESC, placement, ads_type LIMIT ?`,
      [...w.params, MAX_PLACEMENTS],
    ),
    store.query(`SELECT ads_type, ${sums} FROM ad_reports WHERE ${w.sql} GROUP BY ads_type ORDER BY COUNT(*) DESC, ads_type LIMIT ?`, [...w.params, MAX_FORMATS]),
    store.query(`SELECT COUNT(*) AS n FROM (SELECT 1 AS x FROM ad_reports WHERE ${w.sql} GROUP BY placement, ads_type) g`, w.params),
  ]);
  const rows = top.sort((a, b) => (a.placement === b.placement ? n(a.ads_type) - n(b.ads_type) : a.placement == null ? -1 : b.placement == null ? 1 : a.placement < b.placement ? -1 : 1));
  const placements = rows.map((r) => ({
    placement: r.placement,
    adsType: n(r.ads_type),
    format: AD_FORMATS[n(r.ads_type)] || "other",
    eligible: n(r.eligible),
    shown: n(r.shown),
    completed: n(r.completed),
    reports: n(r.reports),
  }));
  // The game reports a rewarded video's completion under the placement "other", not under the
  // button that offered it, so completions pair with eligibility only per format.
  const formats = formatRows.map((r) => {
    const t = { format: AD_FORMATS[n(r.ads_type)] || "other", adsType: n(r.ads_type), eligible: n(r.eligible), shown: n(r.shown), completed: n(r.completed), reports: n(r.reports) };
    return { ...t, completionRate: t.eligible > 0 ? Math.round((t.completed / t.eligible) * 1000) / 1000 : null };
  }).sort((a, b) => a.adsType - b.adsType);
  return { placements, formats, morePlacements: n(groups.n) - placements.length };
}

/** Per UTC day: sessions started, distinct players in them, and players seen for the first time. */
async function days(store, f = {}, limit = 60) {
  const day = store.dayExpr("started_at");
  const w = where(f, "started_at");
  const rows = await store.query(
    `SELECT ${day} AS day, COUNT(*) AS sessions, COUNT(DISTINCT player_id) AS players
     FROM sessions WHERE ${w.sql} GROUP BY ${day} ORDER BY day DESC LIMIT ?`,
    [...w.params, limit],
  );
  const firstDay = store.dayExpr("first_seen_at");
  const wf = where(f, "first_seen_at");
  const fresh = await store.query(`SELECT ${firstDay} AS day, COUNT(*) AS n FROM players WHERE ${wf.sql} GROUP BY ${firstDay}`, wf.params);
  const newByDay = new Map(fresh.map((r) => [r.day, n(r.n)]));
  return {
    days: rows.reverse().map((r) => ({ day: r.day, players: n(r.players), sessions: n(r.sessions), newPlayers: newByDay.get(r.day) || 0 })),
  };
}

/**
 * Players by the UTC day of their first session (the cohort), and how many of them started a
 * session again exactly 1, 7 and 30 days later. A day that has not begun yet is null, not 0.
 */
async function retention(store, f = {}, { now = Date.now(), limit = 90 } = {}) {
  // The cohort filter is on the first session's time; version and platform on the player.
  const w = where({ version: f.version, platform: f.platform }, "started_at");
  const rows = await store.query(
    `SELECT day0, COUNT(*) AS players,
       SUM(CASE WHEN EXISTS (SELECT 1 FROM sessions s WHERE s.player_id = c.player_id AND s.started_at >= day0 + ${DAY_MS} AND s.started_at < day0 + ${2 * DAY_MS}) THEN 1 ELSE 0 END) AS d1,
       SUM(CASE WHEN EXISTS (SELECT 1 FROM sessions s WHERE s.player_id = c.player_id AND s.started_at >= day0 + ${7 * DAY_MS} AND s.started_at < day0 + ${8 * DAY_MS}) THEN 1 ELSE 0 END) AS d7,
       SUM(CASE WHEN EXISTS (SELECT 1 FROM sessions s WHERE s.player_id = c.player_id AND s.started_at >= day0 + ${30 * DAY_MS} AND s.started_at < day0 + ${31 * DAY_MS}) THEN 1 ELSE 0 END) AS d30
     FROM (SELECT player_id, (MIN(started_at) / ${DAY_MS}) * ${DAY_MS} AS day0 FROM sessions
           WHERE player_id IS NOT NULL AND ${w.sql} GROUP BY player_id) c
     WHERE day0 >= ? AND day0 < ?
     GROUP BY day0 ORDER BY day0 DESC LIMIT ?`,
    [...w.params, f.from != null ? Math.floor(f.from / DAY_MS) * DAY_MS : 0, f.to ?? Number.MAX_SAFE_INTEGER, limit],
  );
  const rate = (k, p) => (k == null || p === 0 ? null : Math.round((k / p) * 1000) / 1000);
  return {
    cohorts: rows.reverse().map((r) => {
      const day0 = n(r.day0);
      const players = n(r.players);
      const at = (d, v) => (now >= day0 + d * DAY_MS ? n(v) : null);
      const d1 = at(1, r.d1), d7 = at(7, r.d7), d30 = at(30, r.d30);
      return { day: new Date(day0).toISOString().slice(0, 10), players, d1, d7, d30, d1Rate: rate(d1, players), d7Rate: rate(d7, players), d30Rate: rate(d30, players) };
    }),
  };
}

/**
 * The latest sessions, newest first. `open` is false for a session with no recorded end whose
 * last message is older than the gap (its instance was stopped before it could record the end).
 */
async function sessions(store, f = {}, limit = 20, gapMs = 300_000) {
  const now = Date.now();
  const w = where(f, "s.started_at", "s.player_id");
  const rows = await store.query(
    `SELECT s.id, s.player_id, s.started_at, s.last_seen_at, s.ended_at, s.end_reason, s.connections,
       p.app_version, p.platform, p.operating_system, p.device_model,
       s.level_reports, s.top_level
     FROM sessions s LEFT JOIN players p ON p.player_id = s.player_id
     WHERE ${w.sql}
     ORDER BY s.started_at DESC, s.id LIMIT ?`,
    [...w.params, limit],
  );
  return {
    sessions: rows.map((r) => ({
      id: r.id,
      playerId: r.player_id,
      startedAt: n(r.started_at),
      lastSeenAt: n(r.last_seen_at),
      endedAt: r.ended_at == null ? null : n(r.ended_at),
      endReason: r.end_reason,
      open: r.ended_at == null && now - n(r.last_seen_at) <= gapMs,
      connections: n(r.connections),
      levelReports: n(r.level_reports),
      topLevel: r.top_level == null ? null : n(r.top_level),
      appVersion: r.app_version == null ? null : n(r.app_version),
      platform: r.platform == null ? null : n(r.platform),
      operatingSystem: r.operating_system,
      deviceModel: r.device_model,
    })),
  };
}

/** Row counts of every table (for tests and the health line). */
async function totals(store) {
  const out = {};
  for (const t of [...SESSION_TABLE_NAMES, ...MESSAGE_TABLES])
    out[t] = n((await store.query(`SELECT COUNT(*) AS n FROM ${t}`))[0].n);
  return out;
}

/** Version and platform values seen, for the dashboard's filter lists. */
async function choices(store) {
  const [rows, [groups]] = await Promise.all([
    store.query("SELECT app_version, platform, COUNT(*) AS n FROM players GROUP BY app_version, platform ORDER BY COUNT(*) DESC, app_version, platform LIMIT ?", [MAX_CHOICES]),
    store.query("SELECT COUNT(*) AS n FROM (SELECT 1 AS x FROM players GROUP BY app_version, platform) g"),
  ]);
  const num = (v) => (v == null ? null : n(v));
  rows.sort((a, b) => (num(a.app_version) ?? -Infinity) - (num(b.app_version) ?? -Infinity) || (num(a.platform) ?? -Infinity) - (num(b.platform) ?? -Infinity));
  return { choices: rows.map((r) => ({ version: num(r.app_version), platform: num(r.platform), players: n(r.n) })), moreChoices: n(groups.n) - rows.length };
}

module.exports = { funnel, ads, days, retention, sessions, totals, choices, medianOf, DAY_MS };
