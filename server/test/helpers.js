"use strict";
// Shared by the server tests: the server as a child process, game-like clients, waiting.
const { spawn, execFileSync } = require("child_process");
const fs = require("fs");
const os = require("os");
const path = require("path");
const { io } = require("socket.io-client");

const SERVER_DIR = path.join(__dirname, "..");
const { ENV_NAMES } = require("../lib/options");
const TOKEN = "test-token-3f9a";

// Temporary folders are removed when the test file's process ends.
const temps = [];
process.on("exit", () => {
  for (const d of temps) try { fs.rmSync(d, { recursive: true, force: true }); } catch {}
});

function tempDir(prefix) {
  const d = fs.mkdtempSync(path.join(os.tmpdir(), prefix));
  temps.push(d);
  return d;
}

// Every server a test file starts is stopped when the file's tests are over, whatever failed, and
// at the latest when the file's process exits: a server left running kept the test process, and
// with it the whole run, waiting.
const running = new Set();
const { after } = require("node:test");
// (The benchmark uses these helpers too, outside the test runner.)
if (require.main && /\.test\.js$/.test(require.main.filename)) after(() => Promise.all([...running].map((s) => s.kill("SIGKILL"))));
process.on("exit", () => {
  for (const s of running) try { s.proc.kill("SIGKILL"); } catch {}
});

/**
 * Spawns `node server` on a free port. The handle at once: { proc, lines, logged, exited,
 * listening (resolves to the port), kill(signal) }; kill waits for the exit, and sends SIGKILL
 * when a gentler signal has not ended the server within 20 s.
 */
function spawnServer({ data, databaseUrl, token = TOKEN, args = [], env = {} } = {}) {
  const fullArgs = [SERVER_DIR, "--port", "0", "--host", "127.0.0.1", ...(data ? ["--data", data] : []), ...args];
  const childEnv = { ...process.env, ...env };
  for (const k of ["DATABASE_URL", "CLOBBIX_DASHBOARD_TOKEN", ...ENV_NAMES]) if (!(k in env)) delete childEnv[k];
  if (databaseUrl) childEnv.DATABASE_URL = databaseUrl;
  if (token) childEnv.CLOBBIX_DASHBOARD_TOKEN = token;
  const proc = spawn(process.execPath, fullArgs, { env: childEnv, stdio: ["ignore", "pipe", "pipe"] });
  // The server logs JSON lines; `lines` holds them as "TIME MESSAGE", `logged` as read.
  const lines = [];
  const logged = [];
  let buf = "";
  const onData = (d) => {
    buf += d;
    let i;
    while ((i = buf.indexOf("\n")) >= 0) {
      const line = buf.slice(0, i);
      buf = buf.slice(i + 1);
      let entry = null;
      try {
        entry = JSON.parse(line);
      } catch {}
      if (entry && typeof entry.msg === "string") {
        logged.push(entry);
        lines.push(`${entry.time} ${entry.msg}`);
      } else lines.push(line);
    }
  };
  proc.stdout.setEncoding("utf8").on("data", onData);
  proc.stderr.setEncoding("utf8").on("data", onData);
  const exited = new Promise((resolve) => proc.on("exit", (code, signal) => resolve({ code, signal })));
  const handle = {
    proc, lines, logged, exited,
    kill: async (signal = "SIGKILL") => {
      if (proc.exitCode === null && proc.signalCode === null) {
        proc.kill(signal);
        if (signal !== "SIGKILL") {
          const hard = setTimeout(() => proc.kill("SIGKILL"), 20000);
          exited.then(() => clearTimeout(hard));
        }
      }
      return exited;
    },
  };
  running.add(handle);
  exited.then(() => running.delete(handle));
  handle.listening = new Promise((resolve, reject) => {
    const check = setInterval(() => {
      const l = lines.find((x) => x.includes(" listening on "));
      if (l) {
        clearInterval(check);
        resolve(Number(/:(\d+)\/socket\.io\//.exec(l)[1]));
      }
    }, 20);
    exited.then(({ code }) => {
      clearInterval(check);
      reject(new Error(`server exited with ${code}:\n${lines.join("\n")}`));
    });
  });
  handle.listening.catch(() => {});
  return handle;
}

/** Starts `node server` on a free port; resolves once it listens (the server is killed when it does not within 30 s). */
async function startServer(opts = {}) {
  const s = spawnServer(opts);
  let timer;
  const late = new Promise((_, reject) => {
    timer = setTimeout(() => {
      s.kill("SIGKILL");
      reject(new Error("server did not start within 30 s:\n" + s.lines.join("\n")));
    }, 30000);
  });
  try {
    s.port = await Promise.race([s.listening, late]);
  } finally {
    clearTimeout(timer);
  }
  s.url = `http://127.0.0.1:${s.port}`;
  return s;
}

/** A client speaking as the game does: websocket only, one string argument per "msg". */
function connect(port, opts = {}) {
  const socket = io(`http://127.0.0.1:${port}`, { path: "/socket.io/", transports: ["websocket"], reconnection: false, forceNew: true, ...opts });
  const received = [];
  socket.on("msg", (m) => received.push(m));
  socket.received = received;
  return new Promise((resolve, reject) => {
    socket.once("connect", () => resolve(socket));
    socket.once("connect_error", reject);
  });
}

function playerInfo(playerId, extra = {}) {
  return { playerId, name: null, avatar: null, appVersion: 7, platform: 1, operatingSystem: "Debian GNU/Linux 12", deviceModel: "X64 desktop", pack: "com.clobbix.game", ...extra };
}

const env = (name, body, extra = {}) => JSON.stringify({ name, body, ...extra });
const init = (pid, extra) => env("CS_INIT_SESSION", { playerInfo: playerInfo(pid, extra) });
const level = (pid, name, lvl, { timePlay = 0, countFail = 0 } = {}, extra) =>
  env("CS_LOG_LEVEL", { playerId: pid, name, des: null, level: lvl, timePlay, countFail }, extra);
const ad = (pid, adsType, placement, des, lvl) => env("CS_LOG_ADS", { playerId: pid, adsType, placement, des, level: lvl });

/** Waits until fn() is truthy (polling); fails after the timeout. */
async function until(fn, what, timeoutMs = 20000) {
  const end = Date.now() + timeoutMs;
  for (;;) {
    const v = await fn();
    if (v) return v;
    if (Date.now() > end) throw new Error(`not within ${timeoutMs} ms: ${what}`);
    await new Promise((r) => setTimeout(r, 25));
  }
}

async function api(server, route, token = TOKEN) {
  const res = await fetch(server.url + route, { headers: token ? { Authorization: `Bearer ${token}` } : {} });
  return { status: res.status, body: await res.json().catch(() => null) };
}

/** Sends with an acknowledgement callback; resolves to the server's answer. */
function sendAcked(socket, text, timeoutMs = 20000) {
  return socket.timeout(timeoutMs).emitWithAck("msg", text);
}

module.exports = { SERVER_DIR, TOKEN, tempDir, spawnServer, startServer, connect, playerInfo, env, init, level, ad, until, api, sendAcked, execFileSync };
