"use strict";
// Fills a store through the server's own writer, with chosen receive times: players who start on
// different days, come back on some later days and climb levels, some stopping early.
const path = require("path");
const { Writer } = require("../lib/writer");
const { kindOf } = require("../lib/messages");

/**
 * These kinds are looked up once at load, through the same function the server's code uses, so the
 * records below carry the values the writer expects.
 */
const KIND = { init: kindOf("CS_INIT_SESSION"), level: kindOf("CS_LOG_LEVEL"), ads: kindOf("CS_LOG_ADS") };

const DAY_MS = 86_400_000;

/**
 * Returns a function giving numbers from 0 up to but not including 1. The state is one 32-bit
 * number, kept unsigned by >>> 0, so a seed fixes the whole sequence. Adding, dropping or
 * reordering a rand() call in fill changes all data drawn after it.
 */
function rng(seed) {
  let s = seed >>> 0;
  return () => {
    s = (s + 0x6d2b79f5) >>> 0;
    let t = s;
    t = Math.imul(t ^ (t >>> 15), t | 1);
    t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
    return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
  };
}

/**
 * A databaseUrl wins over a data folder. The store modules are required here, inside the branches,
 * so only the chosen one is loaded.
 */
function openStore(where) {
  if (where.databaseUrl) return new (require("../lib/store/postgres").PostgresStore)(where.databaseUrl);
  return new (require("../lib/store/sqlite").SqliteStore)(path.join(where.data, "clobbix.db"));
}

/**
 * players, reports (level reports in all, about), days (first sessions spread over them, ending
 * `endAt`), seed. Resolves to the number of level reports written.
 */
async function fill(where, { players = 1000, reports = 50_000, days = 40, endAt = Date.now(), seed = 1 } = {}) {
  const store = openStore(where);
  await store.migrate();
  const writer = new Writer(store, { instance: "fill", maxQueue: 1_000_000 });
  const rand = rng(seed);
  const perPlayer = reports / players;
  let written = 0;
  let queued = [];
  const flush = async () => {
    for (const r of queued) writer.push(r);
    queued = [];
    await writer.drain();
  };
  const start = endAt - days * DAY_MS;
  for (let p = 0; p < players; p++) {
    const pid = `PID_FILL${String(p).padStart(7, "0")}`;
    const info = { playerId: pid, name: null, avatar: null, appVersion: 7 + (p % 3 === 0 ? 1 : 0), platform: p % 5 === 0 ? 2 : 1, operatingSystem: "Debian GNU/Linux 12", deviceModel: "X64 desktop", pack: "com.clobbix.game" };
    // The first day is at most days - 2, so a return on the next day still fits.
    const day0 = Math.floor(rand() * (days - 1));
    // Sessions on the first day, and on some later ones (more often soon after the first).
    const sessionDays = [day0];
    // The chance falls with distance: 0.5 after one day, about 0.19 after seven, about 0.09 after
    // thirty.
    for (const d of [1, 2, 3, 7, 14, 30]) if (day0 + d < days && rand() < 0.5 / Math.sqrt(d)) sessionDays.push(day0 + d);
    // With the defaults perPlayer is 50, so a player gets 25 to 75 reports, and never fewer than
    // 3.
    let budget = Math.max(3, Math.round(perPlayer * (0.5 + rand())));
    let level = 1;
    for (let s = 0; s < sessionDays.length && budget > 0; s++) {
      const connId = `fill-${seed}-${p}-${s}`;
      let at = start + sessionDays[s] * DAY_MS + Math.floor(rand() * 20 * 3600_000);
      let seq = 0;
      queued.push({ kind: KIND.init, seq: seq++, clientKey: null, connId, at, body: { playerInfo: info }, remote: "192.0.2.1" });
      // Splits what is left evenly, the last session taking the rest. Reports go in pairs, so an
      // odd share runs one over: 50 over three sessions gives 18, 16 and 16.
      const share = s === sessionDays.length - 1 ? budget : Math.ceil(budget / (sessionDays.length - s));
      for (let i = 0; i < share && budget > 0; ) {
        const body = (name, extra = {}) => ({ playerId: pid, name, des: null, level, timePlay: 0, countFail: 0, ...extra });
        at += 1000 + Math.floor(rand() * 60_000);
        queued.push({ kind: KIND.level, seq: seq++, clientKey: null, connId, at, body: body("LevelStart") });
        i++;
        budget--;
        written++;
        // An odd budget ends on a LevelStart without an outcome.
        if (budget <= 0) break;
        at += 20_000 + Math.floor(rand() * 60_000);
        // Level 1 is always won, level 2 with a chance of 0.85, and later levels approach 0.7.
        const won = rand() < 0.7 + 0.3 / level;
        i++;
        queued.push({ kind: KIND.level, seq: seq++, clientKey: null, connId, at, body: won ? body("LevelComplete", { timePlay: 20 + Math.floor(rand() * 60) }) : body("LevelFail", { countFail: 1 }) });
        budget--;
        written++;
        if (won) level++;
        if (rand() < 0.02) {
          queued.push({ kind: KIND.ads, seq: seq++, clientKey: null, connId, at, body: { playerId: pid, adsType: 2, placement: "BtnReward_DialogWin", des: "Eligible", level } });
          if (rand() < 0.5) queued.push({ kind: KIND.ads, seq: seq++, clientKey: null, connId, at: at + 1, body: { playerId: pid, adsType: 2, placement: "other", des: "Complete", level } });
        }
      }
      queued.push({ type: "close", connId, at: at + 1000, reason: "client namespace disconnect" });
    }
    // Checked between players only, so one player's records stay in the same batch.
    if (queued.length > 20_000) await flush();
  }
  await flush();
  await writer.close();
  await store.close();
  return written;
}

module.exports = { fill, DAY_MS };
