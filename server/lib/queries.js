"use strict";
// What the dashboard shows, read from either database with the same statements.
const { MESSAGE_TABLES } = require("./messages");
const { SESSION_TABLE_NAMES } = require("./store/schema");

const n = (v) => (v == null ? 0 : Number(v));

// Median per level of a (level, value) subquery, with window functions both databases have.
function medianByLevel(store, inner, params = []) {
  return store.query(
    `SELECT level, AVG(v) AS median FROM (
       SELECT level, v, ROW_NUMBER() OVER (PARTITION BY level ORDER BY v) AS rn, COUNT(*) OVER (PARTITION BY level) AS cnt
       FROM (${inner}) x) t
     WHERE rn = (cnt + 1) / 2 OR rn = (cnt + 2) / 2
     GROUP BY level`,
    params,
  );
}

/**
 * Per level: messages started / completed / failed; distinct players who started it and who
 * completed it; completion rate (of the players who started it, the share who also completed it);
 * median play time of the completions (seconds); and the median number of failures a player had
 * on the level before their first completion. All of it is computed by the database.
 */
async function funnel(store) {
  const [counts, completers, times, fails] = await Promise.all([
    store.query(
      `SELECT level,
         SUM(CASE WHEN name = 'LevelStart' THEN 1 ELSE 0 END) AS started,
         SUM(CASE WHEN name = 'LevelComplete' THEN 1 ELSE 0 END) AS completed,
         SUM(CASE WHEN name = 'LevelFail' THEN 1 ELSE 0 END) AS failed,
         COUNT(DISTINCT CASE WHEN name = 'LevelStart' THEN player_id END) AS players,
         COUNT(DISTINCT CASE WHEN name = 'LevelComplete' THEN player_id END) AS players_completed
       FROM level_reports
       WHERE name IN ('LevelStart', 'LevelComplete', 'LevelFail')
       GROUP BY level ORDER BY level`,
    ),
    store.query(
      `SELECT s.level, COUNT(*) AS n
       FROM (SELECT DISTINCT player_id, level FROM level_reports WHERE name = 'LevelStart' AND player_id IS NOT NULL) s
       WHERE EXISTS (SELECT 1 FROM level_reports c WHERE c.player_id = s.player_id AND c.level = s.level AND c.name = 'LevelComplete')
       GROUP BY s.level`,
    ),
    medianByLevel(store, "SELECT level, time_play AS v FROM level_reports WHERE name = 'LevelComplete'"),
    medianByLevel(
      store,
      // Each player's first completion of a level (receive time, then row order for the same millisecond).
      `SELECT w.level, (SELECT COUNT(*) FROM level_reports f
                        WHERE f.player_id = w.player_id AND f.level = w.level AND f.name = 'LevelFail'
                          AND (f.received_at < w.received_at OR (f.received_at = w.received_at AND f.id < w.id))) AS v
       FROM level_reports w
       WHERE w.name = 'LevelComplete' AND w.player_id IS NOT NULL
         AND NOT EXISTS (SELECT 1 FROM level_reports e
                         WHERE e.player_id = w.player_id AND e.level = w.level AND e.name = 'LevelComplete'
                           AND (e.received_at < w.received_at OR (e.received_at = w.received_at AND e.id < w.id)))`,
    ),
  ]);
  const byLevel = (rows, key) => new Map(rows.map((r) => [n(r.level), r[key] == null ? null : Number(r[key])]));
  const startersWhoWon = byLevel(completers, "n");
  const medianTime = byLevel(times, "median");
  const medianFails = byLevel(fails, "median");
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
        completionRate: players > 0 ? Math.round(((startersWhoWon.get(level) || 0) / players) * 1000) / 1000 : null,
        medianTimePlay: medianTime.get(level) ?? null,
        medianFailsBeforeWin: medianFails.get(level) ?? null,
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
  for (const t of [...SESSION_TABLE_NAMES, ...MESSAGE_TABLES])
    out[t] = n((await store.query(`SELECT COUNT(*) AS n FROM ${t}`))[0].n);
  return out;
}

module.exports = { funnel, ads, days, sessions, totals };
