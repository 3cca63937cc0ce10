"use strict";
// Every text field has a length cap that both databases can hold and index: at the cap a message
// is stored, past it refused with the reason, and in either case the next ordinary message is
// acknowledged within a second. Level numbers are bounded by --max-level.
const { describe, test, before, after } = require("node:test");
const assert = require("node:assert/strict");
const h = require("./helpers");
const stores = require("./stores");
const { KINDS } = require("../lib/messages");
const { messageKey } = require("../lib/writer");

after(() => stores.stopAll());

const P = "PID_LIMITS0001";
const MAX_LEVEL = 3000;

// A body for each kind with every field filled in ordinarily.
const ORDINARY = {
  CS_INIT_SESSION: () => ({ playerInfo: h.playerInfo(P) }),
  CS_UPDATE_INFO: () => ({ playerInfo: h.playerInfo(P) }),
  CS_LOG_LEVEL: () => ({ playerId: P, name: "LevelStart", des: null, level: 1, timePlay: 0, countFail: 0 }),
  CS_LOG_ADS: () => ({ playerId: P, adsType: 2, placement: "BtnReward_DialogWin", des: "Eligible", level: 1 }),
  CS_LOG_EVENT: () => ({ playerId: P, name: "shop_open", des: "skins", level: 1 }),
};

// [message, path of the text field, its cap] for every text field of every kind.
function textFields() {
  const out = [];
  const walk = (name, shape, prefix) => {
    for (const [key, t] of Object.entries(shape)) {
      if (t.type === "object") walk(name, t.fields, [...prefix, key]);
      else if (t.type === "text") out.push([name, [...prefix, key], t.max]);
    }
  };
  for (const k of KINDS) walk(k.name, k.fields, []);
  return out;
}

function withField(name, fieldPath, value) {
  const body = ORDINARY[name]();
  let o = body;
  for (const k of fieldPath.slice(0, -1)) o = o[k];
  o[fieldPath.at(-1)] = value;
  return body;
}

// Lengths tried per field: at the cap in characters of 4 UTF-8 bytes (the most a database must
// hold and index), one character past it, and a few thousand characters (well inside the 64 KiB
// envelope).
// Random characters, so that no compression brings a long text under an index's limit.
const random4 = (max) => String.fromCodePoint(...Array.from({ length: max }, () => 0x20000 + Math.floor(Math.random() * 0xffff)));
const LENGTHS = [
  ["at the cap, random 4-byte characters", random4, true],
  ["one past the cap", (max) => "a".repeat(max + 1), false],
  ["3,000 characters", () => "b".repeat(3000), false],
];

for (const kind of stores.KINDS) {
  describe(`length caps and level bounds on ${kind}`, { skip: stores.skipReason(kind), timeout: 120000 }, () => {
    let store, server, c;
    before(async () => {
      store = await stores.fresh(kind);
      server = await h.startServer({ ...store.args, args: ["--max-level", String(MAX_LEVEL)] });
      c = await h.connect(server.port);
      c.emit("msg", h.init(P));
      await h.until(() => c.received.length === 1, "SC_INIT_SESSION");
    });
    after(async () => {
      c?.disconnect();
      await server?.kill("SIGTERM");
    });

    // The next ordinary message must get through at once, whatever came before it.
    let n = 0;
    const ordinaryAcked = async (what) => {
      const answer = await h.sendAcked(c, h.level(P, "LevelStart", 1, {}, { key: `ordinary-${++n}` }), 1000)
        .catch((e) => assert.fail(`${what}: the next ordinary message was not acknowledged within a second (${e.message})`));
      assert.deepEqual(answer, { status: 0 }, what);
    };

    test("each text field of each message: stored at its cap, refused past it, the next message acknowledged within a second", async () => {
      const cases = textFields();
      assert.ok(cases.length >= 20, "every text field is in the table");
      for (const [name, fieldPath, max] of cases) {
        for (const [label, make, stored] of LENGTHS) {
          const value = make(max);
          const what = `${kind} ${name} ${fieldPath.join(".")} ${label} (${[...value].length} characters)`;
          const key = `cap-${n}`;
          const answer = await h.sendAcked(c, JSON.stringify({ name, body: withField(name, fieldPath, value), key }), 5000);
          assert.deepEqual(answer, stored ? { status: 0 } : { status: 1, msg: "refused: too long" }, what);
          if (stored) {
            const kindEntry = KINDS.find((k) => k.name === name);
            const rows = kindEntry.table
              ? await store.query(`SELECT * FROM ${kindEntry.table} WHERE msg_key = ?`, [messageKey({ clientKey: key }, fieldPath.at(-1) === "playerId" ? value : P)])
              : await store.query("SELECT * FROM players WHERE player_id = ?", [fieldPath.at(-1) === "playerId" ? value : P]);
            assert.equal(rows.length, 1, `${what}: stored`);
            assert.ok(Object.values(rows[0]).includes(value), `${what}: the text reads back whole`);
          }
          await ordinaryAcked(what);
        }
      }
    });

    test("level numbers beyond the setting are refused; 0 (a missing level) up to it are taken", async () => {
      const LEVELS = [[0, true], [1, true], [MAX_LEVEL, true], [MAX_LEVEL + 1, false], [-1, false], [2147483647, false]];
      for (const name of ["CS_LOG_LEVEL", "CS_LOG_ADS", "CS_LOG_EVENT"]) {
        for (const [lvl, taken] of LEVELS) {
          const what = `${kind} ${name} level ${lvl}`;
          const answer = await h.sendAcked(c, h.env(name, withField(name, ["level"], lvl)), 5000);
          assert.deepEqual(answer, taken ? { status: 0 } : { status: 1, msg: "refused: level out of range" }, what);
          await ordinaryAcked(what);
        }
      }
      await h.until(() => server.lines.some((l) => /refused .*level out of range.*not within 0 to 3000/.test(l)), "the refusal log says the bound", 5000);
    });

    test("made-up placements, ad formats and app versions do not blow the answers up: the most reported are kept, the rest counted", async () => {
      const before = (await h.api(server, "/api/ads")).body;
      const s1 = await h.connect(server.port);
      const s2 = await h.connect(server.port);
      try {
        s1.emit("msg", h.init(P));
        // 250 placements over 30 formats, and 120 players of as many app versions.
        const sends = [];
        for (let i = 0; i < 250; i++) sends.push(h.sendAcked(i % 2 ? s1 : s2, h.ad(P, i % 30, `made_up_${i}`, "Eligible", 1)));
        assert.ok((await Promise.all(sends)).every((a) => a.status === 0));
        const inits = [];
        for (let i = 0; i < 120; i++) inits.push(h.sendAcked(i % 2 ? s1 : s2, h.init(`PID_VERSION${String(i).padStart(3, "0")}`, { appVersion: 1000 + i })));
        assert.ok((await Promise.all(inits)).every((a) => a.status === 0));
      } finally {
        s1.disconnect();
        s2.disconnect();
      }
      const ads = (await h.api(server, "/api/ads")).body;
      assert.equal(ads.placements.length, 200);
      assert.equal(ads.morePlacements, before.placements.length + before.morePlacements + 250 - 200);
      assert.equal(ads.formats.length, 20);
      const choices = (await h.api(server, "/api/choices")).body;
      assert.equal(choices.choices.length, 100);
      assert.ok(choices.moreChoices >= 20, `${choices.moreChoices} left out`);
      assert.ok(choices.choices.some((c) => c.version === 7), "the game's own version, with the most players, is kept");
    });

    test("the funnel answers a page of levels at a time and says where the next one starts", async () => {
      // 450 levels from three players (each connection under the flood limit), level 0 among them.
      const pids = ["PID_PAGES00001", "PID_PAGES00002", "PID_PAGES00003"];
      await Promise.all(pids.map(async (pid, i) => {
        const s = await h.connect(server.port);
        try {
          s.emit("msg", h.init(pid));
          const sends = [];
          for (let l = i * 150; l < (i + 1) * 150; l++) sends.push(h.sendAcked(s, h.level(pid, "LevelStart", l)));
          assert.ok((await Promise.all(sends)).every((a) => a.status === 0));
        } finally {
          s.disconnect();
        }
      }));
      const page = async (q) => (await h.api(server, `/api/funnel${q}`)).body;
      const levelsOf = (b) => b.levels.map((l) => l.level);
      const range = (a, b) => Array.from({ length: b - a + 1 }, (_, i) => a + i);
      // Level reports of the cap test went to level 1 and the level bound test to 0, 1 and 3000.
      const first = await page("");
      assert.deepEqual(levelsOf(first), range(0, 199));
      assert.equal(first.next, 200);
      const second = await page(`?firstLevel=${first.next}`);
      assert.deepEqual(levelsOf(second), range(200, 399));
      const last = await page(`?firstLevel=${second.next}`);
      assert.deepEqual(levelsOf(last), [...range(400, 449), 3000]);
      assert.equal(last.next, null);
      // Level 3000 was reached by one of the players who reached level 1: its share needs level 1,
      // which is on another page.
      const one = first.levels.find((l) => l.level === 1).reached;
      assert.ok(one >= 2);
      assert.equal(last.levels.at(-1).reachedShare, Math.round(1000 / one) / 1000, "the share is of the players who reached level 1, whichever page");
      assert.deepEqual(levelsOf(await page("?firstLevel=440&levels=3")), [440, 441, 442]);
      // Filtered (worked out from the reports rather than the running totals), the pages are the same.
      for (const [q, want] of [["", first], [`?firstLevel=${first.next}`, second], [`?firstLevel=${second.next}`, last]]) {
        const got = await page(`${q}${q ? "&" : "?"}from=2000-01-01`);
        assert.deepEqual([levelsOf(got), got.next, got.levels.at(-1).reachedShare], [levelsOf(want), want.next, want.levels.at(-1).reachedShare], `filtered ${q}`);
      }
      assert.equal((await page("?levels=1000")).levels.length, 451);
      for (const q of ["?levels=0", "?levels=1001", "?firstLevel=-1", "?firstLevel=x"]) assert.equal((await h.api(server, `/api/funnel${q}`)).status, 400, q);
    });
  });
}
