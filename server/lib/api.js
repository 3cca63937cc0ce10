"use strict";
// The API's common query parameters and its CSV form.

const DAY_MS = 86_400_000;

class BadRequest extends Error {}

/** A UTC date (2027-01-02) or a full ISO time with zone; ms. `end` makes a bare date cover its whole day. */
function readTime(name, v, end) {
  const day = /^(\d{4})-(\d{2})-(\d{2})$/.exec(v);
  let t;
  if (day) {
    t = Date.UTC(Number(day[1]), Number(day[2]) - 1, Number(day[3]));
    // Date.UTC rolls 2027-02-30 over to March: refuse it instead.
    if (new Date(t).toISOString().slice(0, 10) !== v) t = NaN;
    else if (end) t += DAY_MS;
  } else if (/^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}(:\d{2}(\.\d{1,3})?)?(Z|[+-]\d{2}:\d{2})$/.test(v)) {
    t = Date.parse(v);
  } else t = NaN;
  if (!Number.isFinite(t)) throw new BadRequest(`${name} is not an ISO date (2027-01-31) or time (2027-01-31T12:00:00Z): ${String(v).slice(0, 40)}`);
  return t;
}

function readInt(name, v) {
  if (!/^-?\d{1,10}$/.test(v) || Number(v) < -2147483648 || Number(v) > 2147483647) throw new BadRequest(`${name} is not a whole number: ${String(v).slice(0, 40)}`);
  return Number(v);
}

/**
 * from, to (ISO dates, both days included, or times, `to` excluded), version and platform (the
 * numbers the game reports). Throws BadRequest with what is wrong.
 */
function parseFilter(params) {
  const f = {};
  const get = (k) => {
    const v = params.get(k);
    return v === null || v === "" ? null : v;
  };
  if (get("from") != null) f.from = readTime("from", get("from"), false);
  if (get("to") != null) f.to = readTime("to", get("to"), true);
  if (get("version") != null) f.version = readInt("version", get("version"));
  if (get("platform") != null) f.platform = readInt("platform", get("platform"));
  if (f.from != null && f.to != null && f.from >= f.to) throw new BadRequest("from is not before to");
  return f;
}

/** The funnel's page: firstLevel (default 0) and levels, how many levels at most (default 200, at most 1000). */
const FUNNEL_PAGE = 200;
const FUNNEL_PAGE_MAX = 1000;
function parseLevelPage(params) {
  const first = params.get("firstLevel");
  const count = params.get("levels");
  const page = { firstLevel: 0, levels: FUNNEL_PAGE };
  if (first !== null && first !== "") {
    page.firstLevel = readInt("firstLevel", first);
    if (page.firstLevel < 0) throw new BadRequest("firstLevel is below 0");
  }
  if (count !== null && count !== "") {
    page.levels = readInt("levels", count);
    if (page.levels < 1 || page.levels > FUNNEL_PAGE_MAX) throw new BadRequest(`levels is not from 1 to ${FUNNEL_PAGE_MAX}`);
  }
  return page;
}

// A text cell that a spreadsheet would run as a formula starts with a quote instead.
function csvCell(v) {
  if (v == null) return "";
  if (typeof v !== "string") return String(v);
  const s = /^[=+\-@\t\r]/.test(v) ? "'" + v : v;
  return /[",\r\n]/.test(s) ? `"${s.replace(/"/g, '""')}"` : s;
}

function toCsv(rows, columns) {
  const lines = [columns.join(",")];
  for (const r of rows) lines.push(columns.map((c) => csvCell(r[c])).join(","));
  return lines.join("\r\n") + "\r\n";
}

module.exports = { parseFilter, parseLevelPage, toCsv, csvCell, BadRequest, FUNNEL_PAGE, FUNNEL_PAGE_MAX };
