"use strict";
// The real game, headless with its autoplayer, plays against the server; the dashboard is then
// opened in a real headless browser and must show what the runs reported.
const { test, after } = require("node:test");
const assert = require("node:assert/strict");
const { execFile, execFileSync } = require("child_process");
const fs = require("fs");
const path = require("path");
const h = require("./helpers");

const REPO = path.join(h.SERVER_DIR, "..");
const GAME_DLL = path.join(REPO, "src", "Clobbix", "bin", "Release", "net10.0", "Clobbix.dll");
const SHOTS = path.join(REPO, "artifacts");
const SHOT = path.join(SHOTS, "dashboard-funnel.png");
const LEVELS = 20;

function which(cmd) {
  try {
    return execFileSync("sh", ["-c", `command -v ${cmd}`], { encoding: "utf8" }).trim() || null;
  } catch {
    return null;
  }
}

function noBrowser() {
  return which("chromium") ? false : "chromium is not installed (apt-get install chromium): dashboard browser test skipped";
}

function skipReason() {
  if (noBrowser()) return noBrowser();
  if (!which("dotnet")) return "dotnet is missing: dashboard browser test skipped";
  if (!fs.existsSync(GAME_DLL)) return `the game is not built (${path.relative(REPO, GAME_DLL)}; dotnet build -c Release): dashboard browser test skipped`;
  return false;
}

/** One headless match of the real game; resolves to its report. */
function playOnce(url, dataDir, seed, extra) {
  const report = path.join(dataDir, `report-${seed}.json`);
  const args = [GAME_DLL, "--headless", "--autoplay", "--until-result", "--seed", String(seed), "--server-url", `${url}/socket.io/`, "--data-dir", dataDir, "--report", report, ...extra];
  return new Promise((resolve, reject) => {
    // The ads stand-in fills every request, so that the runs report ads too.
    execFile("dotnet", args, { timeout: 180000, maxBuffer: 64 * 1024 * 1024, env: { ...process.env, CLOBBIX_AD_FILL: "100%" } }, (err) => {
      if (err) return reject(new Error(`game run failed: ${err.message}`));
      resolve(JSON.parse(fs.readFileSync(report, "utf8")));
    });
  });
}

/** Plays until the saved level passes `untilLevel` or `maxRuns` matches were played. */
async function playPlayer(url, name, untilLevel, maxRuns, firstSeed, extra = []) {
  const dataDir = h.tempDir(`clobbix-${name}-`);
  const runs = [];
  for (let i = 0; i < maxRuns; i++) {
    const r = await playOnce(url, dataDir, firstSeed + i, extra);
    runs.push(r);
    if (r.level > untilLevel) break;
  }
  return runs;
}

let server;
after(() => server?.kill("SIGTERM"));

test("a headless autoplay of 20 levels fills the dashboard's funnel with the runs' numbers", { skip: skipReason(), timeout: 20 * 60 * 1000 }, async () => {
  // Players count as stopped on their highest level as soon as they are not playing, so that the
  // drop-off view shows where these runs ended.
  const data = h.tempDir("clobbix-srv-");
  server = await h.startServer({ data, args: ["--stopped-days", "0"] });
  // A third player meets bots that go for the player and strike often, so that some matches are lost.
  const builtIn = fs.readFileSync(path.join(REPO, "src", "Game", "Resources", "level"), "utf8").split("\n").filter((l) => l.trim());
  const harder = (line) => {
    const level = JSON.parse(line);
    Object.assign(level.enemy, { num: 5, probKillEnemy: 0, probKillPlayer: 45, probMoveToEnemy: 0, probMoveToPlayer: 60 });
    return JSON.stringify(level);
  };
  const hardLevels = path.join(h.tempDir("clobbix-levels-"), "levels.txt");
  fs.writeFileSync(hardLevels, [harder(builtIn[0]), harder(builtIn[1]), builtIn[2]].join("\n") + "\n");
  // One player through the first 20 levels, two more for a few matches each, side by side.
  const [main, ...others] = await Promise.all([
    playPlayer(server.url, "p1", LEVELS, 120, 1),
    playPlayer(server.url, "p2", 3, 4, 1001),
    playPlayer(server.url, "p3", 2, 12, 3001, ["--levels", hardLevels]),
  ]);
  const runs = [main, ...others].flat();
  assert.ok(main.at(-1).level > LEVELS, `the first player reached level ${main.at(-1).level} in ${main.length} matches`);

  // What the funnel must say, from the runs' own reports.
  const expected = new Map();
  for (const r of runs) {
    assert.ok(r.matchState === "WIN" || r.matchState === "OVER", `a run ended in ${r.matchState}`);
    const e = expected.get(r.matchLevel) || { level: r.matchLevel, players: new Set(), started: 0, completed: 0, failed: 0 };
    e.players.add(r.playerId);
    e.started++;
    if (r.matchState === "WIN") e.completed++;
    else e.failed++;
    expected.set(r.matchLevel, e);
  }
  const want = [...expected.values()].sort((x, y) => x.level - y.level)
    .map((e) => ({ level: e.level, players: e.players.size, started: e.started, completed: e.completed, failed: e.failed }));
  const pick = (levels) => levels.map(({ level, players, started, completed, failed }) => ({ level, players, started, completed, failed }));
  let funnel;
  await h.until(async () => {
    funnel = (await h.api(server, "/api/funnel")).body;
    return JSON.stringify(pick(funnel.levels)) === JSON.stringify(want);
  }, "the funnel matches the runs", 20000).catch(() => assert.deepEqual(pick(funnel.levels), want));

  const { chromium } = require("playwright-core");
  const browser = await chromium.launch({ executablePath: which("chromium"), headless: true, args: ["--no-sandbox", "--disable-gpu"] });
  try {
    const page = await browser.newPage({ viewport: { width: 1280, height: 1400 } });
    await page.goto(`${server.url}/dashboard#token=${encodeURIComponent(h.TOKEN)}`);
    await page.waitForSelector("body[data-ready='1']", { timeout: 30000 });
    assert.equal(await page.evaluate(() => location.hash), "", "the token leaves the address bar");
    const rows = await page.$$eval("#funnel tbody tr", (trs) => trs.map((tr) => [...tr.children].map((td) => td.textContent)));
    const pct = (v) => (v == null ? "–" : (v * 100).toFixed(1) + " %");
    const fmt = (v) => (v == null ? "–" : String(v));
    assert.deepEqual(rows, funnel.levels.map((l) => [l.level, l.players, l.started, l.completed, l.failed, pct(l.completionRate), fmt(l.medianTimePlay), fmt(l.medianFailsBeforeWin)].map(String)));
    // The chart is drawn: many pixels of the bar colours on its canvas.
    const coloured = await page.$eval("#funnel-chart", (c) => {
      const d = c.getContext("2d").getImageData(0, 0, c.width, c.height).data;
      let n = 0;
      for (let i = 0; i < d.length; i += 4) if (d[i + 3] > 0 && !(d[i] > 240 && d[i + 1] > 240 && d[i + 2] > 240)) n++;
      return n / (c.width * c.height);
    });
    assert.ok(coloured > 0.05, `funnel chart ${(coloured * 100).toFixed(1)} % drawn`);
    const sessions = await page.$$eval("#sessions tbody tr", (trs) => trs.length);
    assert.equal(sessions, (await h.api(server, "/api/sessions")).body.sessions.length);

    // Where players stop: each player who ended on a level is counted there, as the API says.
    const tableOf = (id) => page.$$eval(`#${id} tbody tr`, (trs) => trs.map((tr) => [...tr.children].map((td) => td.textContent)));
    const apiFunnel = (await h.api(server, "/api/funnel")).body.levels;
    const share = (k, of) => (of > 0 ? pct(k / of) : "–");
    assert.deepEqual(await tableOf("dropoff"), apiFunnel.map((l) => [l.level, l.reached, pct(l.reachedShare), l.stopped, share(l.stopped, l.reached)].map(String)));
    const lastLevels = new Map();
    for (const r of runs) lastLevels.set(r.playerId, Math.max(lastLevels.get(r.playerId) ?? 0, r.matchLevel));
    const stoppedWant = new Map();
    for (const l of lastLevels.values()) stoppedWant.set(l, (stoppedWant.get(l) || 0) + 1);
    assert.deepEqual(apiFunnel.filter((l) => l.stopped > 0).map((l) => [l.level, l.stopped]), [...stoppedWant].sort((a, b) => a[0] - b[0]));
    assert.equal(apiFunnel.find((l) => l.level === 1).reached, lastLevels.size);
    // Retention: the runs all took place today, so their sessions are moved back in the store as
    // if the players had begun earlier: every session but each player's last, by 7 days for the
    // first player and by 1 day for the other two. Each came back for that last one.
    const Database = require("better-sqlite3");
    const db = new Database(path.join(data, "clobbix.db"), { timeout: 10000 });
    const DAY = 86_400_000;
    try {
      for (const [i, pid] of [main[0].playerId, others[0][0].playerId, others[1][0].playerId].entries()) {
        const by = i === 0 ? 7 * DAY : DAY;
        db.prepare(`UPDATE sessions SET started_at = started_at - ?, last_seen_at = last_seen_at - ?, ended_at = ended_at - ?
                    WHERE player_id = ? AND id <> (SELECT id FROM sessions WHERE player_id = ? ORDER BY started_at DESC LIMIT 1)`)
          .run(by, by, by, pid, pid);
      }
    } finally {
      db.close();
    }
    await page.reload();
    await page.waitForSelector("body[data-ready='1']", { timeout: 30000 });
    const cohorts = (await h.api(server, "/api/retention")).body.cohorts;
    const dayOf = (ms) => new Date(ms).toISOString().slice(0, 10);
    assert.deepEqual(cohorts.map((c) => [c.day, c.players, c.d1, c.d7]), [
      [dayOf(Date.now() - 7 * DAY), 1, 0, 1],
      [dayOf(Date.now() - DAY), 2, 2, null],
    ]);
    const rate = (k, r) => (k == null ? "–" : `${k} (${pct(r)})`);
    assert.deepEqual(await tableOf("retention"), cohorts.map((c) => [c.day, c.players, rate(c.d1, c.d1Rate), rate(c.d7, c.d7Rate), rate(c.d30, c.d30Rate)].map(String)));
    const formats = (await h.api(server, "/api/ads")).body.formats;
    assert.deepEqual(await tableOf("ad-formats"), formats.length ? formats.map((f) => [f.format, f.eligible, f.shown, f.completed, pct(f.completionRate)].map(String)) : [["nothing yet"]]);
    fs.mkdirSync(SHOTS, { recursive: true });
    await page.screenshot({ path: SHOT, fullPage: true });
    assert.ok(fs.statSync(SHOT).size > 20000, "the screenshot is not blank");
    // The drop-off and retention views on their own, as an operator looks at them.
    await page.locator("#dropoff-section").screenshot({ path: path.join(SHOTS, "dashboard-dropoff.png") });
    await page.locator("#retention-section").screenshot({ path: path.join(SHOTS, "dashboard-retention.png") });

    // The CSV button hands over the table the API answers.
    const [download] = await Promise.all([page.waitForEvent("download"), page.click("#dropoff-section button.csv")]);
    const csv = fs.readFileSync(await download.path(), "utf8").trimEnd().split("\r\n");
    assert.equal(csv.length, apiFunnel.length + 1);
    assert.match(csv[0], /^level,players,started,completed,failed,.*reached,stopped,reachedShare$/);

    // At phone width the page fits: no sideways scrolling of the page itself (wide tables scroll in their box).
    const phone = await browser.newPage({ viewport: { width: 390, height: 844 }, deviceScaleFactor: 2, isMobile: true });
    await phone.goto(`${server.url}/dashboard#token=${encodeURIComponent(h.TOKEN)}`);
    await phone.waitForSelector("body[data-ready='1']", { timeout: 30000 });
    const width = await phone.evaluate(() => document.documentElement.scrollWidth);
    assert.ok(width <= 390, `the page is ${width} px wide at a 390 px screen`);
    await phone.screenshot({ path: path.join(SHOTS, "dashboard-phone.png"), fullPage: true });
    await phone.close();
    // A date range with no play in it: every view turns empty, none fails.
    await page.fill("#f-from", "2000-01-01");
    await page.fill("#f-to", "2000-01-31");
    await page.click("#filters button[type='submit']");
    await page.waitForSelector("body[data-ready='1']", { timeout: 30000 });
    for (const id of ["dropoff", "retention", "funnel", "ads", "sessions"]) assert.deepEqual(await tableOf(id), [["nothing yet"]], id);
    const lost = runs.filter((r) => r.matchState === "OVER").length;
    console.log(`# dashboard screenshot: ${SHOT} (${runs.length} matches, ${lost} lost, ${main.length} by the first player)`);
  } finally {
    await browser.close();
  }
});

test("the dashboard asks for the token, turns a wrong one down and opens with the right one", { skip: noBrowser(), timeout: 120000 }, async () => {
  const own = await h.startServer({ data: h.tempDir("clobbix-srv-") });
  const { chromium } = require("playwright-core");
  const browser = await chromium.launch({ executablePath: which("chromium"), headless: true, args: ["--no-sandbox", "--disable-gpu"] });
  try {
    const page = await browser.newPage();
    const outside = [];
    page.on("request", (r) => { if (!r.url().startsWith(own.url)) outside.push(r.url()); });
    await page.goto(`${own.url}/dashboard`);
    await page.waitForSelector("#login:not([hidden])");
    // The login alone: the panels and the buttons for a dashboard that is not open are not shown.
    for (const id of ["main", "controls"]) assert.equal(await page.$eval(`#${id}`, (e) => getComputedStyle(e).display), "none", id);
    fs.mkdirSync(SHOTS, { recursive: true });
    await page.screenshot({ path: path.join(SHOTS, "dashboard-login.png"), fullPage: true });
    await page.fill("#token", "not the token");
    await page.click("#login button");
    await page.waitForFunction(() => document.getElementById("login-error").textContent.length > 0);
    assert.match(await page.textContent("#login-error"), /not accepted/);
    await page.fill("#token", h.TOKEN);
    await page.click("#login button");
    await page.waitForSelector("body[data-ready='1']");
    assert.equal(await page.textContent("#funnel tbody"), "nothing yet");
    assert.deepEqual(outside, [], "nothing is fetched from outside the server");
  } finally {
    await browser.close();
    await own.kill("SIGTERM");
  }
});
