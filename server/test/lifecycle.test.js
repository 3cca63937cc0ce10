"use strict";
// Start and stop: the server waits for its store at start (for a bounded time, saying so), and a
// signal stops it within --stop-timeout whatever the store does, saying how many received
// messages stay unstored; a second signal stops it at once.
const { describe, test, after } = require("node:test");
const assert = require("node:assert/strict");
const path = require("path");
const Database = require("better-sqlite3");
const h = require("./helpers");
const stores = require("./stores");

after(() => stores.stopAll());

const P = "PID_LIFECYCLE1";

/** Resolves to { code, signal, ms } once the server exits, failing after `ms` milliseconds. */
async function exitWithin(server, ms, what) {
  // The time runs from this call, not from the signal, so callers call it right after sending one.
  const t0 = Date.now();
  let timer;
  // The log is read when the timer fires, so the error shows what the server wrote up to that
  // moment.
  const late = new Promise((_, reject) => { timer = setTimeout(() => reject(new Error(`${what}: still running after ${ms} ms:\n${server.lines.join("\n")}`)), ms); });
  try {
    const r = await Promise.race([server.exited, late]);
    return { ...r, ms: Date.now() - t0 };
  } finally {
    // Without this the pending timer would keep the test process alive after the server has gone.
    clearTimeout(timer);
  }
}

// Messages sent with acknowledgements; `answers` collects the statuses as they come.
async function sendWithAcks(port, count) {
  const c = await h.connect(port);
  const answers = [];
  // The sends are not awaited: the function returns while they are under way and the answers array
  // fills later. A message that is never answered is dropped quietly and adds nothing, so callers
  // check the array's length or contents.
  for (let i = 0; i < count; i++) h.sendAcked(c, h.level(P, "LevelStart", 1 + (i % 9)), 30000).then((a) => answers.push(a.status), () => {});
  return { c, answers };
}

const pendingOf = async (server) => (await fetch(`${server.url}/healthz`).then((r) => r.json())).pending;

/**
 * Gives null when the line is missing. A comparison such as null >= 25 is false, so a missing line
 * fails the check that uses it.
 */
const unstoredIn = (server) => {
  const l = server.lines.find((x) => /received messages not stored/.test(x));
  return l ? Number(/(\d+) received messages not stored/.exec(l)[1]) : null;
};

describe("start-up waits for the store", () => {
  test("SQLite: a file another process holds locked at start (as an instance starting at the same moment does) is waited for", async () => {
    const data = h.tempDir("clobbix-srv-");
    // A fresh file in the default journal, locked: the switch to WAL needs that lock.
    const other = new Database(path.join(data, "clobbix.db"));
    other.exec("BEGIN EXCLUSIVE");
    let server = null;
    try {
      // The handle is needed while the server is still waiting. startServer would return only once
      // it listens, which cannot happen as long as the lock is held.
      server = h.spawnServer({ data });
      await h.until(() => server.lines.some((l) => /storage not reachable \(attempt \d+\)/.test(l)), "the wait logged", 15000);
      assert.equal(server.proc.exitCode, null, "still waiting, not gone");
      other.exec("COMMIT");
      other.close();
      const port = await server.listening;
      const c = await h.connect(port);
      c.emit("msg", h.init(P));
      // Listening alone does not prove that the store works; an acknowledged message does, since
      // it has been committed.
      assert.deepEqual(await h.sendAcked(c, h.level(P, "LevelStart", 1), 5000), { status: 0 });
      c.disconnect();
    } finally {
      // If a check failed before the COMMIT, closing the connection ends its transaction and frees
      // the lock.
      if (other.open) other.close();
      await server?.kill("SIGKILL");
    }
  });

  test("PostgreSQL not up yet: retried with growing pauses until it is, and for no longer than --store-wait", { skip: stores.skipReason("postgres") }, async () => {
    const store = await stores.fresh("postgres");
    store.cluster.pause();
    let waiting = null;
    let short = null;
    try {
      // Both servers start while the cluster is paused: this one must give up after 2 s, the other
      // keeps the default wait and must outlast it.
      short = h.spawnServer({ ...store.args, args: ["--store-wait", "2"] });
      waiting = h.spawnServer(store.args);
      const gaveUp = await exitWithin(short, 10000, "--store-wait 2");
      assert.equal(gaveUp.code, 1);
      assert.match(short.lines.join("\n"), /cannot start: storage not reachable after 2 s/);
      // Three logged attempts give enough pauses to compare.
      await h.until(() => waiting.lines.filter((l) => /storage not reachable \(attempt \d+\), trying again in/.test(l)).length >= 3, "several attempts logged", 20000);
      const pauses = waiting.lines.map((l) => /trying again in ([\d.]+) s/.exec(l)).filter(Boolean).map((m) => Number(m[1]));
      // No pause may be shorter than the one before, and the last must exceed the first: 1, 2, 2
      // passes, while 1, 1, 1 does not.
      assert.ok(pauses.every((p, i) => i === 0 || p >= pauses[i - 1]) && pauses.at(-1) > pauses[0], `pauses grow: ${pauses}`);
      assert.equal(waiting.proc.exitCode, null, "the default wait goes on");
      store.cluster.resume();
      const port = await waiting.listening;
      const c = await h.connect(port);
      c.emit("msg", h.init(P));
      assert.deepEqual(await h.sendAcked(c, h.level(P, "LevelStart", 1), 5000), { status: 0 });
      c.disconnect();
    } finally {
      // After a normal run the cluster has already been resumed, so an error from this second call
      // is ignored.
      try { store.cluster.resume(); } catch {}
      await short?.kill("SIGKILL");
      await waiting?.kill("SIGKILL");
    }
  });
});

describe("stopping", () => {
  test("SIGTERM stores what is queued and acknowledges it before the connections close, then stops with status 0", async () => {
    const store = await stores.fresh("sqlite");
    const server = await h.startServer(store.args);
    // The store held up for a moment, so that the messages are queued when the signal comes.
    const other = new Database(path.join(store.data, "clobbix.db"));
    try {
      const c0 = await h.connect(server.port);
      c0.emit("msg", h.init(P));
      // The session start has to be stored before the lock is taken, or it would wait in the queue
      // with the 100 reports.
      await h.until(() => c0.received.length === 1, "SC_INIT_SESSION");
      other.exec("BEGIN EXCLUSIVE");
      const { c, answers } = await sendWithAcks(server.port, 100);
      // The signal must not come earlier: messages still on their way would not be part of what
      // the server has to store.
      await h.until(async () => (await pendingOf(server)) >= 100, "100 messages queued");
      server.proc.kill("SIGTERM");
      // Keeps the lock for half a second after the signal, so the server has to wait for the store
      // while it is stopping.
      await new Promise((r) => setTimeout(r, 500));
      other.exec("COMMIT");
      const { code } = await exitWithin(server, 10000, "SIGTERM");
      assert.equal(code, 0);
      // Sent before the connections closed; read here once they arrive.
      await h.until(() => answers.length === 100, `all 100 answered (${answers.length})`, 5000);
      // Status 0 is sent only after the commit, so a hundred zeros mean a hundred stored reports,
      // which the row count below confirms.
      assert.deepEqual(answers, Array(100).fill(0), "all acknowledged before the connection closed");
      assert.match(server.lines.join("\n"), /stopped, everything received is stored/);
      assert.equal((await store.query("SELECT COUNT(*) AS n FROM level_reports"))[0].n, 100);
      c.disconnect();
      c0.disconnect();
    } finally {
      if (other.open) other.close();
      await server.kill("SIGKILL");
    }
  });

  // A store that never answers: SQLite locked by another process, PostgreSQL frozen (its
  // connections open, nothing coming back).
  const HANGS = [
    ["sqlite", async () => {
      // Each entry makes a fixture with the same three parts, a store, hang and release, so the
      // test below runs unchanged on both databases.
      const store = await stores.fresh("sqlite");
      return {
        store,
        // The locking connection is kept on the fixture itself, so this must be called as a method
        // of it, and a second round replaces the closed connection with a new one.
        hang() {
          this.db = new Database(path.join(store.data, "clobbix.db"));
          this.db.exec("BEGIN EXCLUSIVE");
        },
        release() {
          // Closing rolls back the open transaction and so frees the lock. It may be called again,
          // or before any hang, and then does nothing.
          if (this.db?.open) this.db.close();
        },
      };
    }],
    ["postgres", async () => {
      const store = await stores.fresh("postgres");
      return { store, hang: () => store.cluster.freeze(), release: () => store.cluster.thaw() };
    }],
  ];

  for (const [kind, make] of HANGS) {
    test(`${kind} that never answers: SIGTERM stops within --stop-timeout, a second signal at once; the log counts what stays unstored`, { skip: stores.skipReason(kind), timeout: 90000 }, async () => {
      const fixture = await make();
      const servers = [];
      try {
        // The first round sends one signal with a limit of 2 s, the second sends two with a limit
        // of 60 s. Both use the same store, so it must be released in between.
        for (const second of [false, true]) {
          const server = await h.startServer({ ...fixture.store.args, args: ["--stop-timeout", second ? "60" : "2"] });
          servers.push(server);
          const c0 = await h.connect(server.port);
          c0.emit("msg", h.init(P));
          // Shows that the store works and has taken the session start before it is made to hang,
          // so what stays unstored later is due to the hang.
          assert.deepEqual(await h.sendAcked(c0, h.level(P, "LevelStart", 1), 5000), { status: 0 });
          fixture.hang();
          const { c, answers } = await sendWithAcks(server.port, 25);
          // The 25 sends are only under way at this point; the pause lets them reach the server
          // before the signal does.
          await new Promise((r) => setTimeout(r, 1000));
          server.proc.kill("SIGTERM");
          let stopped;
          if (second) {
            // Two signals of the same kind sent close together can arrive as one, so the second
            // waits until the first has been logged.
            await h.until(() => server.lines.some((l) => l.includes("SIGTERM: storing what is queued")), "the first signal taken");
            server.proc.kill("SIGTERM");
            // With a limit of 60 s, an exit within 5 s can only come from the second signal.
            stopped = await exitWithin(server, 5000, "the second SIGTERM");
            assert.match(server.lines.join("\n"), /SIGTERM again: stopping now/);
          } else {
            // The 2 s, then at most a second each for the connections and the pools, and a margin
            // for a busy machine: far from the 60 s of the other round.
            stopped = await exitWithin(server, 9000, "SIGTERM with --stop-timeout 2");
            // The lower bound shows that the server did not give up at once. It sits below 2 s
            // because the clock starts slightly after the signal was sent.
            assert.ok(stopped.ms >= 1500, `waited for the store first (${stopped.ms} ms)`);
          }
          assert.equal(stopped.code, 1, "a stop that left messages unstored says so in its status");
          assert.ok(unstoredIn(server) >= 25, `the log counts the unstored messages: ${unstoredIn(server)}`);
          // An answer of 0 here would promise a stored message that the store never took.
          assert.ok(!answers.includes(0), "none of them was acknowledged");
          c.disconnect();
          c0.disconnect();
          // The next round's server needs a working store to start.
          fixture.release();
        }
      } finally {
        // Covers a round that failed before its own release. After a good run this is a repeated
        // call.
        fixture.release();
        for (const s of servers) await s.kill("SIGKILL");
      }
    });
  }
});
