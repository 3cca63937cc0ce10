"use strict";
// What the dashboard shows, read from either database with the same statements.

const n = (v) => (v == null ? 0 : Number(v));

function median(values) {
  if (values.length === 0) return null;
  const a = [...values].sort((x, y) => x - y);
  const m = a.length >> 1;
  return a.length % 2 ? a[m] : (a[m - 1] + a[m]) / 2;
}

/**
 * Per level: messages started / completed / failed, distinct players who started and who
 * completed it, completion rate (players who completed over players who started), median play
 * time of the completions (seconds) and the median number of failures a player had on the level
 * before their first completion.
 */
async function funnel(store) {
  const counts = await store.query(
    `SELECT level,
       SUM(CASE WHEN name = 'LevelStart' THEN 1 ELSE 0 END) AS started,
       SUM(CASE WHEN name = 'LevelComplete' THEN 1 ELSE 0 END) AS completed,
       SUM(CASE WHEN name = 'LevelFail' THEN 1 ELSE 0 END) AS failed,
       COUNT(DISTINCT CASE WHEN name = 'LevelStart' THEN player_id END) AS players,
       COUNT(DISTINCT CASE WHEN name = 'LevelComplete' THEN player_id END) AS players_completed
     FROM level_reports
     WHERE name IN ('LevelStart', 'LevelComplete', 'LevelFail')
     GROUP BY level ORDER BY level`,
  );
  const results = await store.query(
    `SELECT level, player_id, name, time_play FROM level_reports
     WHERE name IN ('LevelComplete', 'LevelFail')
     ORDER BY received_at, id`,
  );
  const times = new Map();
  const before = new Map(); // level -> player -> { fails, won }
  for (const r of results) {
    const level = n(r.level);
    if (r.name === "LevelComplete") {
      if (!times.has(level)) times.set(level, []);
      times.get(level).push(n(r.time_play));
    }
    if (r.player_id == null) continue;
    if (!before.has(level)) before.set(level, new Map());
    const perPlayer = before.get(level);
    const p = perPlayer.get(r.player_id) || { fails: 0, won: false };
    if (!p.won) {
      if (r.name === "LevelFail") p.fails++;
      else p.won = true;
    }
    perPlayer.set(r.player_id, p);
  }
  return {
    levels: counts.map((c) => {
      const level = n(c.level);
      const players = n(c.players);
      const playersCompleted = n(c.players_completed);
      const winners = [...(before.get(level)?.values() || [])].filter((p) => p.won).map((p) => p.fails);
      return {
        level,
        players,
        started: n(c.started),
        completed: n(c.completed),
        failed: n(c.failed),
        playersCompleted,
        completionRate: players > 0 ? Math.round((playersCompleted / players) * 1000) / 1000 : null,
        medianTimePlay: median(times.get(level) || []),
        medianFailsBeforeWin: median(winners),
      };
    }),
  };
}

/** Ad reports by placement and format: eligible, shown and completed counts. */
async function ads(store) {
  const rows = await store.query(
    `SELECT placement, ads_type,
       SUM(CASE WHEN des = 'Eligible' THEN 1 ELSE 0 END) AS eligible,
       SUM(CASE WHEN des IN ('Shown', 'Displayed') THEN 1 ELSE 0 END) AS shown,
       SUM(CASE WHEN des = 'Complete' THEN 1 ELSE 0 END) AS completed,
       COUNT(*) AS reports
     FROM ad_reports GROUP BY placement, ads_type ORDER BY placement, ads_type`,
  );
  const kinds = { 0: "banner", 1: "interstitial", 2: "rewarded" };
  return {
    placements: rows.map((r) => ({
      placement: r.placement,
      adsType: n(r.ads_type),
      format: kinds[n(r.ads_type)] || "other",
      eligible: n(r.eligible),
      shown: n(r.shown),
      completed: n(r.completed),
      reports: n(r.reports),
    })),
  };
}

/** Per UTC day: sessions started, distinct players in them, and players seen for the first time. */
async function days(store, limit = 60) {
  const day = store.dayExpr("started_at");
  const rows = await store.query(
    `SELECT ${day} AS day, COUNT(*) AS sessions, COUNT(DISTINCT player_id) AS players
     FROM sessions GROUP BY ${day} ORDER BY day DESC LIMIT ?`,
    [limit],
  );
  const firstDay = store.dayExpr("first_seen_at");
  const fresh = await store.query(`SELECT ${firstDay} AS day, COUNT(*) AS n FROM players GROUP BY ${firstDay}`);
  const newByDay = new Map(fresh.map((r) => [r.day, n(r.n)]));
  return {
    days: rows.reverse().map((r) => ({ day: r.day, players: n(r.players), sessions: n(r.sessions), newPlayers: newByDay.get(r.day) || 0 })),
  };
}

/**
 * The latest sessions, newest first. `open` is false for a session with no recorded end whose
 * last message is older than the gap (its instance was stopped before it could record the end).
 */
async function sessions(store, limit = 20, gapMs = 300_000) {
  const now = Date.now();
  const rows = await store.query(
    `SELECT s.id, s.player_id, s.started_at, s.last_seen_at, s.ended_at, s.end_reason, s.connections,
       p.app_version, p.operating_system, p.device_model,
       (SELECT COUNT(*) FROM level_reports l WHERE l.session_id = s.id) AS level_reports,
       (SELECT MAX(level) FROM level_reports l WHERE l.session_id = s.id) AS top_level
     FROM sessions s LEFT JOIN players p ON p.player_id = s.player_id
     ORDER BY s.started_at DESC, s.id LIMIT ?`,
    [limit],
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
      operatingSystem: r.operating_system,
      deviceModel: r.device_model,
    })),
  };
}

/** Row counts of every table (for tests and the health line). */
async function totals(store) {
  const out = {};
  for (const t of ["players", "sessions", "connections", "info_updates", "level_reports", "ad_reports", "events"])
    out[t] = n((await store.query(`SELECT COUNT(*) AS n FROM ${t}`))[0].n);
  return out;
}

module.exports = { funnel, ads, days, sessions, totals, median };
