"use strict";
const { test, after } = require("node:test");
const assert = require("node:assert/strict");
const h = require("./helpers");

const P = "PID_INPUT00001";
/**
 * This is 65,536 characters, exactly 64 KiB by itself, so the envelope around it takes the message
 * over the limit.
 */
const big = "x".repeat(64 * 1024);

// What a client may throw at the server, and the reason the server gives for refusing it.
const BAD = [
  ["not JSON text", "not json", "not JSON"],
  ["JSON cut short", '{"name":"CS_LOG_LEVEL","body":{', "not JSON"],
  ["a number", 12345, "not JSON"],
  ["an array", "[1,2]", "not an envelope"],
  ["no name", JSON.stringify({ body: {} }), "not an envelope"],
  ["unknown message", h.env("CS_GIVE_COINS", { playerId: P }), "unknown message"],
  ["a name from the object prototype", h.env("__proto__", {}), "unknown message"],
  ["an answer name sent by a client", h.env("SC_INIT_SESSION", { status: 0 }), "unknown message"],
  ["body an array", JSON.stringify({ name: "CS_LOG_LEVEL", body: [] }), "wrong field type"],
  ["no body", JSON.stringify({ name: "CS_LOG_LEVEL" }), "wrong field type"],
  ["level as text", h.env("CS_LOG_LEVEL", { playerId: P, name: "LevelStart", level: "3" }), "wrong field type"],
  ["level not whole", h.env("CS_LOG_LEVEL", { playerId: P, name: "LevelStart", level: 1.5 }), "wrong field type"],
  ["level past 32 bits", h.env("CS_LOG_LEVEL", { playerId: P, name: "LevelStart", level: 2147483648 }), "wrong field type"],
  ["timePlay a boolean", h.env("CS_LOG_LEVEL", { playerId: P, name: "LevelComplete", level: 1, timePlay: true }), "wrong field type"],
  ["player id a number", h.env("CS_LOG_ADS", { playerId: 5, adsType: 1, placement: "p", des: "Eligible", level: 1 }), "wrong field type"],
  ["placement an object", h.env("CS_LOG_ADS", { playerId: P, adsType: 1, placement: {}, des: "Eligible", level: 1 }), "wrong field type"],
  ["playerInfo a text", h.env("CS_INIT_SESSION", { playerInfo: "PID_X" }), "wrong field type"],
  ["appVersion as text", h.env("CS_UPDATE_INFO", { playerInfo: h.playerInfo(P, { appVersion: "7" }) }), "wrong field type"],
  ["a NUL character", h.env("CS_LOG_EVENT", { playerId: P, name: "a\u0000b", level: 1 }), "wrong field type"],
  ["half a surrogate pair in a name", h.env("CS_LOG_EVENT", { playerId: P, name: "a\ud83db", level: 1 }), "wrong field type"],
  ["half a surrogate pair in a player id", h.env("CS_UPDATE_INFO", { playerInfo: h.playerInfo("PID_\udc00") }), "wrong field type"],
  ["half a surrogate pair in a key", h.env("CS_LOG_EVENT", { playerId: P, name: "e", level: 1 }, { key: "k\ud800" }), "wrong field type"],
  ["a key that is not text", h.env("CS_LOG_EVENT", { playerId: P, name: "e", level: 1 }, { key: 5 }), "wrong field type"],
  ["over 64 KiB as text", h.env("CS_LOG_EVENT", { playerId: P, name: big, level: 1 }), "over 64 KiB"],
  ["over 64 KiB as an object", { name: "CS_LOG_EVENT", body: { playerId: P, name: big, level: 1 } }, "over 64 KiB"],
];

/**
 * Shared by both tests: the first one starts it and the second connects to it, so their order
 * matters and the second cannot run alone.
 */
let server;
after(() => server?.kill("SIGTERM"));

test("bad input is refused with its reason, logged at most once a second, and the connection stays", async () => {
  const data = h.tempDir("clobbix-srv-");
  server = await h.startServer({ data });
  const c = await h.connect(server.port);
  c.emit("msg", h.init(P));
  // Waiting for the answer puts the session start behind us, so the totals checked further down do
  // not depend on its timing.
  await h.until(() => c.received.length === 1, "SC_INIT_SESSION");
  // Taken before the first refusal, as the base for the limit on the number of log lines.
  const started = Date.now();
  for (const [what, arg, reason] of BAD) {
    // The argument is passed on as it stands, because two of the cases are not strings: a number
    // and an object. A missing answer rejects after 10 s and fails the test.
    const answer = await c.timeout(10000).emitWithAck("msg", arg);
    assert.deepEqual(answer, { status: 1, msg: `refused: ${reason}` }, what);
  }
  // An event name other than "msg", sent without a callback. It gets no answer to check, but it
  // counts as one more refusal in the log, hence the + 1 below.
  c.emit("hello", "x");
  // Text that would change a query if it were pasted into one is stored as it is.
  const sly = "PID_'); DROP TABLE players; --";
  // The report names a different player from the one that started the session. The totals below
  // still show one player, so a level report alone does not create one.
  assert.deepEqual(await h.sendAcked(c, h.level(sly, "LevelStart", 3)), { status: 0 });
  assert.ok(c.connected, "the connection is kept");

  const totals = (await h.api(server, "/api/totals")).body;
  // The exact counts show that none of the refused messages left a row: the only level report is
  // the one just sent.
  assert.deepEqual(totals, { players: 1, sessions: 1, connections: 1, info_updates: 0, level_reports: 1, ad_reports: 0, events: 0 });
  const [row] = (await h.api(server, "/api/funnel")).body.levels;
  assert.equal(row.level, 3);
  const sessions = (await h.api(server, "/api/sessions")).body.sessions;
  assert.equal(sessions[0].playerId, P);

  await h.until(() => {
    // Adds up the counts in the part of each line before its first semicolon; a line without one
    // adds nothing. A number counts only when a space and a small letter follow, so "2 over 64
    // KiB" gives 2 and not 66.
    const n = server.lines.filter((l) => l.includes(" refused ")).reduce((s, l) => s + [...l.matchAll(/(\d+) [a-z]/g)].filter((m) => m.index < l.indexOf(";")).reduce((t, m) => t + Number(m[1]), 0), 0);
    // The 25 cases in BAD and the "hello" event make 26.
    return n === BAD.length + 1;
  }, "every refusal counted in the log", 5000);
  const refusedLines = server.lines.filter((l) => l.includes(" refused "));
  const times = refusedLines.map((l) => Date.parse(l.split(" ")[0]));
  // The 10 ms below a full second allow for timers and clock readings that are slightly off.
  for (let i = 1; i < times.length; i++) assert.ok(times[i] - times[i - 1] >= 990, `log lines ${times[i] - times[i - 1]} ms apart`);
  // Elapsed seconds rounded up, plus one: after 2.4 s at most 4 lines may have been written.
  assert.ok(refusedLines.length <= Math.ceil((Date.now() - started) / 1000) + 1);
  assert.ok(!refusedLines.some((l) => l.includes(big.slice(0, 200))), "a refused text is not copied whole into the log");
  c.disconnect();
});

test("a connection sending over 200 messages a second is dropped; one under it is not", async () => {
  const calm = await h.connect(server.port);
  const flood = await h.connect(server.port);
  // The listener is attached before the burst, so that a quick disconnect cannot be missed.
  const dropped = new Promise((resolve) => flood.on("disconnect", resolve));
  const msg = h.env("CS_LOG_EVENT", { playerId: "PID_FLOOD00001", name: "f", des: null, level: 1 });
  for (let i = 0; i < 150; i++) calm.emit("msg", msg);
  for (let i = 0; i < 600; i++) flood.emit("msg", msg);
  // The client library gives this reason when the server ended the connection on purpose, which
  // tells the drop apart from a lost transport.
  assert.equal(await dropped, "io server disconnect");
  // The calm connection's 151st message, still answered after the other one was dropped, shows
  // that the limit is counted per connection.
  assert.deepEqual(await h.sendAcked(calm, msg), { status: 0 });
  assert.ok(calm.connected);
  const events = (await h.api(server, "/api/totals")).body.events;
  // The calm connection accounts for 151 events. The flooding one may add at most 200 before it is
  // dropped, so the total lies between 151 and 351.
  assert.ok(events >= 151 && events <= 151 + 200, `${events} events stored`);
  await h.until(() => server.lines.some((l) => /flood/.test(l)), "the flood is logged");
  calm.disconnect();
});
